/// <summary>
/// The result rules of the personas in one language. One copy exists per language: the rules are
/// the same, the texts differ. The rule records and their evaluation come with the statistics data.
/// </summary>
public class ResultData
{
    public enum ResultScore : int
    {
        None = -1,
        Good = 0,
        OK = 1,
        Medium = 2,
        Bad = 3,
    }

    /// <summary>An independent copy, so that one language's texts can be replaced without touching another's.</summary>
    public ResultData Copy() => new();
}
