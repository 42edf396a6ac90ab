/// <summary>How the values of one category read: a number format and a unit appended directly.</summary>
[Serializable]
public class CategoryFormat
{
    public Category category;

    /// <summary>Appended to the formatted number as it is; include a leading blank if one is wanted.</summary>
    public string unit = "";

    /// <summary>A numeric format text ("N1", "0.0" …), applied with the active language's number format.</summary>
    public string numberFormat = "";

    public CategoryFormat() { }

    public CategoryFormat(Category category, string unit, string numberFormat)
    {
        this.category = category;
        this.unit = unit;
        this.numberFormat = numberFormat;
    }
}
