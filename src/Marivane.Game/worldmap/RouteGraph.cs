/*
 * Turns the packaged route text into a checked graph of countries and routes, with a graph written
 * in code to fall back on. Load fetches the text and passes it to TryParse, which maps the JSON
 * onto the nullable entry classes, checks the entries one by one, then checks the graph as a whole
 * before handing it out. ToJson goes the other way through the same entry classes, so a change to
 * their fields changes both reading and writing. The fallback graph is built on demand, kept in a
 * static field, and does not pass through TryParse's checks.
 */
using System.Text.Json;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;

namespace Marivane.WorldMap;

/// <summary>A country's port on the globe, as the route file gives it.</summary>
public sealed record CountryPort(CountryNameEnum Country, string Port, float Latitude, float Longitude);

/// <summary>A route as the route file gives it.</summary>
public sealed record RouteInfo(string Title, string UniqueKey, CountryNameEnum Country1, CountryNameEnum Country2, int Distance, int TotalTreasure);

/// <summary>
/// The countries and routes of the globe: read from the designer's file "worldmap/routes"
/// and checked; a file that fails any check is logged and the built-in graph is used.
/// </summary>
public sealed class RouteGraph
{
    public const string ResourceName = "worldmap/routes";
    /// <summary>
    /// An inclusive limit: a route with 3 treasures passes TryParse, while one with 4 makes it
    /// refuse the whole file.
    /// </summary>
    public const int MaxTreasures = 3;

    /// <summary>
    /// Checks nothing and keeps the very lists it is given, so the caller must have finished
    /// checking them and must not change them afterwards. Being private, it can be called only from
    /// TryParse and CreateBuiltIn.
    /// </summary>
    RouteGraph(IReadOnlyList<CountryPort> countries, IReadOnlyList<RouteInfo> routes)
    {
        Countries = countries;
        Routes = routes;
    }

    public IReadOnlyList<CountryPort> Countries { get; }
    public IReadOnlyList<RouteInfo> Routes { get; }

    /// <summary>
    /// First throws InvalidOperationException for a country that is not listed. TryParse rules that
    /// out by demanding an entry for each enum member; in the built-in graph it depends on the
    /// hand-written list being complete.
    /// </summary>
    public CountryPort Port(CountryNameEnum country) => Countries.First(c => c.Country == country);

    /// <summary>The routes that touch a country, in file order.</summary>
    public IEnumerable<RouteInfo> RoutesOf(CountryNameEnum country) =>
        Routes.Where(r => r.Country1 == country || r.Country2 == country);

    /// <summary>The graph of the packaged file, or the built-in one when the file is absent or fails a check.</summary>
    public static RouteGraph Load(Runtime runtime) => Load(runtime.Resources);

    public static RouteGraph Load(ResourceStore resources)
    {
        string? text;
        // An ArgumentException is turned into a null text, so it takes the same way out as a
        // missing file. In that case two errors are logged: the exception's message and then the
        // fallback notice.
        try
        {
            text = resources.LoadText(ResourceName);
        }
        catch (ArgumentException e)
        {
            text = null;
            Log.Error($"Route graph: {e.Message}");
        }
        if (text == null)
        {
            Log.Error($"Route graph: the packaged file '{ResourceName}' is missing; using the built-in graph");
            return BuiltIn;
        }
        // TryParse only reports its error and leaves the logging to this method.
        if (TryParse(text, out var graph, out var error)) return graph;
        Log.Error($"Route graph: {error}; using the built-in graph");
        return BuiltIn;
    }

    /// <summary>Parses and checks a route file; <paramref name="error"/> names the first fault.</summary>
    public static bool TryParse(string text, out RouteGraph graph, out string error)
    {
        // Set before any check so that each early return hands back a usable graph. It is replaced
        // only on the last lines, after the checks have passed, so a half-checked graph never gets
        // out.
        graph = BuiltIn;
        RouteFile? file;
        try
        {
            file = JsonRecords.Deserialize<RouteFile>(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or NotSupportedException or InvalidOperationException)
        {
            // Only the exception types in the filter become a parse error; any other type passes
            // through to the caller.
            error = "the file is not valid JSON: " + e.Message;
            return false;
        }
        // A list that the file leaves out stays null and is caught here. An empty "countries" list
        // gets past this test and is refused below, when the first enum member is found missing.
        if (file.countries == null || file.routes == null)
        {
            error = "the file needs both a \"countries\" and a \"routes\" list";
            return false;
        }

        var countries = new List<CountryPort>();
        foreach (var c in file.countries)
        {
            if (c == null) { error = "a country entry is empty"; return false; }
            if (!TryCountry(c.country, out var country)) { error = $"unknown country '{c.country}'"; return false; }
            if (countries.Any(x => x.Country == country)) { error = $"country {country} is listed twice"; return false; }
            // Written as a negated range because comparisons with NaN are false: an entry without
            // a latitude holds NaN and is refused here, whereas "lat < -90 || lat > 90" would let
            // it through. Both limits themselves are allowed. The longitude test works the same
            // way.
            if (!(c.lat >= -90f && c.lat <= 90f)) { error = $"latitude {c.lat} of {country} is outside -90..90"; return false; }
            if (!(c.lon >= -180f && c.lon <= 180f)) { error = $"longitude {c.lon} of {country} is outside -180..180"; return false; }
            countries.Add(new CountryPort(country, c.port ?? "", c.lat, c.lon));
        }
        // Together with the duplicate test above, this leaves exactly one entry for each country.
        // A new enum member therefore makes an existing file fail here until the file lists it.
        foreach (var country in Enum.GetValues<CountryNameEnum>())
            if (countries.All(x => x.Country != country)) { error = $"country {country} is missing"; return false; }

        var routes = new List<RouteInfo>();
        foreach (var r in file.routes)
        {
            if (r == null) { error = "a route entry is empty"; return false; }
            // Trim is used only to detect a blank key. The key is stored as written, so "a" and "
            // a" count as two different keys.
            string key = r.uniqueKey ?? "";
            if (key.Trim().Length == 0) { error = "a route has no uniqueKey"; return false; }
            if (!TryCountry(r.country1, out var c1)) { error = $"route {key}: unknown country '{r.country1}'"; return false; }
            if (!TryCountry(r.country2, out var c2)) { error = $"route {key}: unknown country '{r.country2}'"; return false; }
            if (c1 == c2) { error = $"route {key}: both ends are {c1}"; return false; }
            // A distance left out of the file stays 0 and is refused here. A totalTreasure left
            // out also stays 0, but that is a valid count and passes the next test.
            if (r.distance <= 0) { error = $"route {key}: distance {r.distance} must be above 0"; return false; }
            if (r.totalTreasure is < 0 or > MaxTreasures) { error = $"route {key}: totalTreasure {r.totalTreasure} must be 0..{MaxTreasures}"; return false; }
            if (routes.Any(x => x.UniqueKey == key)) { error = $"route key {key} is used twice"; return false; }
            // Routes have no direction, so both orders are compared: once US - CANADA is in the
            // list, CANADA - US is refused even under another key.
            var twin = routes.FirstOrDefault(x => (x.Country1 == c1 && x.Country2 == c2) || (x.Country1 == c2 && x.Country2 == c1));
            if (twin != null) { error = $"routes {twin.UniqueKey} and {key} join the same countries"; return false; }
            routes.Add(new RouteInfo(r.title ?? "", key, c1, c2, r.distance, r.totalTreasure));
        }

        // The remaining checks need RoutesOf and ReachableFrom, which work on a graph instance, so
        // one is made here but not yet handed out.
        var candidate = new RouteGraph(countries, routes);
        // A country without routes would also fail the reachability check below; testing it first
        // gives a message that names the isolated country.
        foreach (var country in Enum.GetValues<CountryNameEnum>())
            if (!candidate.RoutesOf(country).Any()) { error = $"country {country} has no route"; return false; }
        // Catches groups that are joined only among themselves: if AUSTRALIA and NEW_ZEALAND had
        // just the route between them, each would have a route, yet neither could be reached.
        // Since routes run both ways, reaching all countries from US means that any country can
        // reach any other.
        var unreachable = Enum.GetValues<CountryNameEnum>().Except(candidate.ReachableFrom(CountryNameEnum.US)).ToList();
        if (unreachable.Count > 0) { error = "not reachable from US: " + string.Join(", ", unreachable); return false; }

        graph = candidate;
        error = "";
        return true;
    }

    /// <summary>Every country that routes lead to from <paramref name="start"/> (itself included).</summary>
    public HashSet<CountryNameEnum> ReachableFrom(CountryNameEnum start)
    {
        // Breadth-first search. The start is marked as seen before the loop, so a route leading
        // back to it does not queue it again.
        var seen = new HashSet<CountryNameEnum> { start };
        var queue = new Queue<CountryNameEnum>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            foreach (var r in RoutesOf(c))
            {
                // RoutesOf yields only routes that touch c, so if Country1 is not c, then Country2
                // is, and Country1 is the far end.
                var other = r.Country1 == c ? r.Country2 : r.Country1;
                // Add returns false for a country already seen, so each one is queued once and the
                // loop ends even on rings such as US - CANADA - UK - US.
                if (seen.Add(other)) queue.Enqueue(other);
            }
        }
        return seen;
    }

    // Member names only: Enum.TryParse would also take numbers and odd casing.
    static bool TryCountry(string? name, out CountryNameEnum country)
    {
        // Gives the out parameter a value for the false return; callers must use it only when the
        // result is true.
        country = default;
        if (name == null || !Enum.GetNames<CountryNameEnum>().Contains(name)) return false;
        // Cannot throw, because the name was just found among the member names.
        country = Enum.Parse<CountryNameEnum>(name);
        return true;
    }

    /// <summary>The route file as text (the designer's format).</summary>
    public string ToJson()
    {
        // Countries are written as their enum member names, the one form that TryCountry accepts
        // when the text is read back. List order is kept, which SameAs depends on when a graph is
        // compared with its reread copy.
        var file = new RouteFile
        {
            countries = Countries.Select(c => (CountryEntry?)new CountryEntry { country = c.Country.ToString(), port = c.Port, lat = c.Latitude, lon = c.Longitude }).ToList(),
            routes = Routes.Select(r => (RouteEntry?)new RouteEntry
            {
                title = r.Title, uniqueKey = r.UniqueKey, country1 = r.Country1.ToString(), country2 = r.Country2.ToString(),
                distance = r.Distance, totalTreasure = r.TotalTreasure,
            }).ToList(),
        };
        return JsonRecords.Serialize(file, indented: true);
    }

    /// <summary>Whether two graphs hold the same countries and routes in the same order.</summary>
    public bool SameAs(RouteGraph other) => Countries.SequenceEqual(other.Countries) && Routes.SequenceEqual(other.Routes);

    /// <summary>
    /// The lists and their entries may be null so that gaps in the file reach TryParse's checks and
    /// get a message of their own.
    /// </summary>
    internal sealed class RouteFile
    {
        public List<CountryEntry?>? countries;
        public List<RouteEntry?>? routes;
    }

    internal sealed class CountryEntry
    {
        public string? country;
        public string? port;
        /// <summary>
        /// NaN marks a coordinate that the file left out. A default of 0 would be taken for a real
        /// position on the equator or the prime meridian.
        /// </summary>
        public float lat = float.NaN;
        public float lon = float.NaN;
    }

    internal sealed class RouteEntry
    {
        public string? title;
        public string? uniqueKey;
        public string? country1;
        public string? country2;
        public int distance;
        public int totalTreasure;
    }

    /// <summary>
    /// Null until BuiltIn is first read.
    /// </summary>
    static RouteGraph? _builtIn;

    /// <summary>The graph the game ships with, in code (the packaged file holds the same).</summary>
    public static RouteGraph BuiltIn => _builtIn ?? SharedCache.Keep(ref _builtIn, CreateBuiltIn());

    /// <summary>
    /// Runs before SharedCache.Keep is called, as its argument, so callers racing on the first read
    /// may each build a graph; it must stay free of side effects. Edits here must keep TryParse's
    /// rules by hand: each country listed once, no pair joined twice, treasures from 0 to
    /// MaxTreasures, and all countries connected.
    /// </summary>
    static RouteGraph CreateBuiltIn()
    {
        CountryPort P(CountryNameEnum c, string port, float lat, float lon) => new(c, port, lat, lon);
        var countries = new List<CountryPort>
        {
            P(CountryNameEnum.US, "New York", 40.71f, -74.01f),
            P(CountryNameEnum.CANADA, "Halifax", 44.65f, -63.57f),
            P(CountryNameEnum.MEXICO, "Cancún", 21.16f, -86.85f),
            P(CountryNameEnum.NORWAY, "Bergen", 60.39f, 5.32f),
            P(CountryNameEnum.UK, "Southampton", 50.9f, -1.4f),
            P(CountryNameEnum.SPAIN, "Barcelona", 41.39f, 2.17f),
            P(CountryNameEnum.BRAZIL, "Rio de Janeiro", -22.91f, -43.17f),
            P(CountryNameEnum.SOUTH_AFRICA, "Cape Town", -33.92f, 18.42f),
            P(CountryNameEnum.KENYA, "Mombasa", -4.04f, 39.67f),
            P(CountryNameEnum.UAE, "Dubai", 25.2f, 55.27f),
            P(CountryNameEnum.INDIA, "Mumbai", 19.08f, 72.88f),
            P(CountryNameEnum.SINGAPORE, "Singapore", 1.29f, 103.85f),
            P(CountryNameEnum.AUSTRALIA, "Sydney", -33.87f, 151.21f),
            P(CountryNameEnum.NEW_ZEALAND, "Auckland", -36.85f, 174.76f),
            P(CountryNameEnum.INDONESIA, "Jakarta", -6.21f, 106.85f),
            P(CountryNameEnum.JAPAN, "Yokohama", 35.44f, 139.64f),
            P(CountryNameEnum.CHINA, "Shanghai", 31.23f, 121.47f),
            P(CountryNameEnum.RUSSIA, "Vladivostok", 43.12f, 131.89f),
        };
        // Sea distances scaled down for play (ten miles a world unit); the first ones from
        // New York are short so the first voyage lasts about a minute.
        RouteInfo R(CountryNameEnum a, CountryNameEnum b, int miles, int treasures)
        {
            // Looks up both ports in the list above, so that list must be filled first, and a
            // route to an unlisted country throws. R(US, CANADA, 480, 0) gives the title "New York
            // - Halifax" and the key "route_US_CANADA".
            string title = countries.First(c => c.Country == a).Port + " - " + countries.First(c => c.Country == b).Port;
            return new RouteInfo(title, "route_" + a + "_" + b, a, b, miles, treasures);
        }
        // The order of the two countries goes into the key, so swapping them renames the route.
        // The order of the rows counts too: RoutesOf yields routes in it and SameAs compares by
        // it.
        var routes = new List<RouteInfo>
        {
            R(CountryNameEnum.US, CountryNameEnum.CANADA, 480, 0),
            R(CountryNameEnum.US, CountryNameEnum.MEXICO, 600, 1),
            R(CountryNameEnum.US, CountryNameEnum.UK, 1150, 2),
            R(CountryNameEnum.US, CountryNameEnum.BRAZIL, 1650, 2),
            R(CountryNameEnum.CANADA, CountryNameEnum.UK, 1000, 1),
            R(CountryNameEnum.CANADA, CountryNameEnum.NORWAY, 1100, 2),
            R(CountryNameEnum.MEXICO, CountryNameEnum.BRAZIL, 1550, 1),
            R(CountryNameEnum.MEXICO, CountryNameEnum.JAPAN, 2700, 3),
            R(CountryNameEnum.NORWAY, CountryNameEnum.UK, 350, 0),
            R(CountryNameEnum.UK, CountryNameEnum.SPAIN, 600, 1),
            R(CountryNameEnum.SPAIN, CountryNameEnum.BRAZIL, 1700, 2),
            R(CountryNameEnum.SPAIN, CountryNameEnum.SOUTH_AFRICA, 2300, 3),
            R(CountryNameEnum.SPAIN, CountryNameEnum.UAE, 1750, 2),
            R(CountryNameEnum.BRAZIL, CountryNameEnum.SOUTH_AFRICA, 1100, 2),
            R(CountryNameEnum.SOUTH_AFRICA, CountryNameEnum.KENYA, 1050, 1),
            R(CountryNameEnum.SOUTH_AFRICA, CountryNameEnum.AUSTRALIA, 2200, 3),
            R(CountryNameEnum.KENYA, CountryNameEnum.UAE, 900, 1),
            R(CountryNameEnum.KENYA, CountryNameEnum.INDIA, 950, 1),
            R(CountryNameEnum.UAE, CountryNameEnum.INDIA, 400, 0),
            R(CountryNameEnum.UAE, CountryNameEnum.SINGAPORE, 1450, 2),
            R(CountryNameEnum.INDIA, CountryNameEnum.SINGAPORE, 850, 1),
            R(CountryNameEnum.SINGAPORE, CountryNameEnum.INDONESIA, 300, 0),
            R(CountryNameEnum.SINGAPORE, CountryNameEnum.CHINA, 900, 1),
            R(CountryNameEnum.INDONESIA, CountryNameEnum.CHINA, 1050, 1),
            R(CountryNameEnum.INDONESIA, CountryNameEnum.AUSTRALIA, 1250, 2),
            R(CountryNameEnum.AUSTRALIA, CountryNameEnum.NEW_ZEALAND, 450, 0),
            R(CountryNameEnum.NEW_ZEALAND, CountryNameEnum.JAPAN, 1900, 3),
            R(CountryNameEnum.CHINA, CountryNameEnum.JAPAN, 350, 0),
            R(CountryNameEnum.CHINA, CountryNameEnum.RUSSIA, 500, 1),
            R(CountryNameEnum.JAPAN, CountryNameEnum.RUSSIA, 400, 0),
        };
        return new RouteGraph(countries, routes);
    }
}
