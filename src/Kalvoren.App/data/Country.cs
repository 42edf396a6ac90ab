/// <summary>One country of the map with its statistics record; the EU average is one more of these.</summary>
[Serializable]
public class Country
{
    /// <summary>The 32 countries; the key of every per-country look-up.</summary>
    public enum CountryNames : int
    {
        UnitedKingdom = 0,
        Sweden = 1,
        Denmark = 2,
        Netherlands = 3,
        Germany = 4,
        Poland = 5,
        Belgium = 6,
        Luxembourg = 7,
        France = 8,
        Austria = 9,
        Bulgaria = 10,
        Croatia = 11,
        Cyprus = 12,
        CzechRepublic = 13,
        Estonia = 14,
        Finland = 15,
        Greece = 16,
        Hungary = 17,
        Ireland = 18,
        Italy = 19,
        Latvia = 20,
        Lithuania = 21,
        Malta = 22,
        Portugal = 23,
        Romania = 24,
        Slovakia = 25,
        Slovenia = 26,
        Spain = 27,
        Switzerland = 28,
        Iceland = 29,
        Norway = 30,
        Liechtenstein = 31,
    }

    public CountryNames countryName;

    /// <summary>Shared with whoever else refers to the record; the country does not own it.</summary>
    public CountryInfoData data = null!;

    public Country() { }

    public Country(CountryNames countryName, CountryInfoData data)
    {
        this.countryName = countryName;
        this.data = data;
    }

    public CountryNames CountryName => countryName;

    public CountryInfoData Data => data;

    public override string ToString() => countryName.ToString();
}
