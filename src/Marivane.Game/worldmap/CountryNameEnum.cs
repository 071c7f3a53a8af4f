namespace Marivane.WorldMap;

/// <summary>The eighteen countries with ports. Saved as their integer values.</summary>
public enum CountryNameEnum
{
    US = 0,
    CANADA = 1,
    MEXICO = 2,
    NORWAY = 3,
    UK = 4,
    SPAIN = 5,
    BRAZIL = 6,
    SOUTH_AFRICA = 7,
    KENYA = 8,
    UAE = 9,
    INDIA = 10,
    SINGAPORE = 11,
    AUSTRALIA = 12,
    NEW_ZEALAND = 13,
    INDONESIA = 14,
    JAPAN = 15,
    CHINA = 16,
    RUSSIA = 17,
}

public static class CountryNames
{
    /// <summary>The display name: the member name with every "_" as a space (SOUTH AFRICA).</summary>
    public static string DisplayName(CountryNameEnum country) => country.ToString().Replace('_', ' ');

    /// <summary>Whether the value names one of the eighteen countries.</summary>
    public static bool IsKnown(CountryNameEnum country) => Enum.IsDefined(country);
}
