/// <summary>
/// The pin screen's entry of one pinned country. The screen's component is written with the pin
/// screens; the statistics data contributes the record it hands to the bars.
/// </summary>
public partial class PinCountryEntry
{
    /// <summary>One category bar of a pinned country.</summary>
    [Serializable]
    public class PinCategoryEntry
    {
        public Country.CountryNames countryName;
        public Category category;
        /// <summary>The single value, or the male value of a gender-specific category.</summary>
        public float value;
        /// <summary>The female value of a gender-specific category, else 0.</summary>
        public float value2;
        public float categoryMax;
        public float categoryAverage;
    }
}
