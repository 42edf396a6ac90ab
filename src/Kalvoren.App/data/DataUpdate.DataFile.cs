using Kalvoren.App.Data;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>The data file, read by <see cref="DataFileReader"/> into this updater's queries and the app's texts and records.</summary>
public partial class DataUpdate
{
    /// <summary>Parses the data file text and applies it.</summary>
    public void ReadTextData(string Data) => NewDataFileReader().Read(Data);

    /// <summary>A reader handed this updater's queries and the app controller's targets.</summary>
    internal DataFileReader NewDataFileReader()
    {
        var controller = AppController.Instance;
        return new DataFileReader(this, controller.LocaManager, controller.ResultDataManager, controller.Data.OrNone(),
            controller.Map.OrNone(), controller.HoloMap.OrNone());
    }
}
