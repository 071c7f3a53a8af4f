using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;

namespace Marivane.WorldMap;

/// <summary>A neighbour of a country: names the route that leads there.</summary>
public sealed class NextTargetCountry
{
    public string uniqueKey = "";
    public CountryNameEnum country;
    public LineView? lineView;
    public int distance;
}

/// <summary>One undirected route between two countries.</summary>
public sealed class PathBetweenCountries
{
    public string title = "";
    public string uniqueKey = "";
    public CountryNameEnum country1;
    public CountryNameEnum country2;
    public int distance;
    public bool hasTreasure;
    public bool doneAllTreasure;
    public int totalTreasure;
    public LineView? lineView;
    public CountryPoint? countryPoint1;
    public CountryPoint? countryPoint2;
    public TreasureData[] treasurePathData = Array.Empty<TreasureData>();

    /// <summary>The end that is not <paramref name="c1"/>.</summary>
    public CountryPoint? GetOtherPoint(CountryPoint c1) => c1 == countryPoint1 ? countryPoint2 : countryPoint1;

    /// <summary>The end that is not <paramref name="c1"/> (country1 whenever c1 is not country1).</summary>
    public CountryNameEnum GetOtherPoint(CountryNameEnum c1) => c1 == country1 ? country2 : country1;

    /// <summary>
    /// Makes the treasures: treasure i lies at (i + 1) / (total + 1) of the way, so they split
    /// the route into equal parts. Kept when already made (their markers hang on them).
    /// </summary>
    public void Init()
    {
        int total = Math.Max(0, totalTreasure);
        if (treasurePathData.Length == total && treasurePathData.All(t => t.pathBetweenCountries == this)) return;
        var data = new TreasureData[total];
        for (int i = 0; i < total; i++)
            data[i] = new TreasureData(this) { index = i, value = (i + 1) / (float)(total + 1) };
        treasurePathData = data;
    }

    public override string ToString() => $"{uniqueKey} ({country1} - {country2}, {distance} miles)";
}

/// <summary>A treasure on a route: where it lies and whether it was found on this voyage.</summary>
public sealed class TreasureData
{
    public const string KeyInfix = "_TreasureData_";

    public int index;
    public PathBetweenCountries pathBetweenCountries;
    public float value;
    public GameObject? view;
    public bool isDone;

    public TreasureData(PathBetweenCountries owner) => pathBetweenCountries = owner;

    /// <summary>The preference key of the found flag.</summary>
    public string Key => pathBetweenCountries.uniqueKey + KeyInfix + index;

    public void LoadData() => isDone = DataManager.GetBool(Key);
    public void SaveData() => DataManager.SetBool(Key, isDone);
    public void DelateData() => DataManager.DeleteKey(Key);
}

/// <summary>The key of a drawn route in one direction.</summary>
public readonly record struct CountryPathKey(CountryNameEnum country1, CountryNameEnum country2);

/// <summary>A country's port on the globe (the object "CountryPoint_&lt;MEMBER&gt;").</summary>
public sealed class CountryPoint : Component
{
    public const string ObjectPrefix = "CountryPoint_";

    public CountryNameEnum country;

    /// <summary>Makes the picture shown in the confirmation popup.</summary>
    public Func<UiNode>? map;

    public EarthLocationButton? earthLocationButton;

    /// <summary>Makes the flag shown at the port when this country is the destination.</summary>
    public Func<Runtime, Transform, GameObject>? flag;

    public List<PathBetweenCountries> pathBetweenCountries = new();
    public NextTargetCountry[] nextTargetCountries = Array.Empty<NextTargetCountry>();

    /// <summary>The port city, latitude and longitude the point was placed from.</summary>
    public string portName = "";
    public float latitude;
    public float longitude;

    public static string CountryName(CountryNameEnum country) => CountryNames.DisplayName(country);
}
