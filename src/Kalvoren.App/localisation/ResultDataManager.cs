using Kalvoren.Engine;
using KalvorenVRNameSpace;

namespace QRN;

/// <summary>The manager of the per-language result rules, kept in step with the text tables.</summary>
public class ResultDataManager : AbstraktLocaManager<ResultData>
{
    public override void AddLoca(string key)
    {
        var template = AppController.Instance.ResultDataTemplate;
        if (template == null)
        {
            Log.Error("Not able to load ResultData since template not set in AppController!");
            return;
        }
        Locas[key] = template.Copy();
    }
}
