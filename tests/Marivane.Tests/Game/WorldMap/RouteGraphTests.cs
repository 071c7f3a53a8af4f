/*
 * Checks that the packaged routes.json and the graph built into the code agree, that this graph
 * meets the rules of play, and that a broken or absent file leads to the built-in graph and a
 * logged error. A broken file is made by Break, which changes one thing in the packaged text; the
 * result goes into a temporary assets folder that Load then reads. The names, keys and positions
 * used in Break therefore depend on the packaged data, and editing routes.json can mean editing
 * them too.
 */
using System.Text.Json.Nodes;
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;
using Marivane.WorldMap;

namespace Marivane.Tests.Game.WorldMap;

public sealed class RouteGraphTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so each gets a folder of its own.
    /// </summary>
    readonly string _assets = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Makes the folder but no routes.json, which is just the state MissingFileFallsBackToo needs.
    /// </summary>
    public RouteGraphTests() => Directory.CreateDirectory(Path.Combine(_assets, "worldmap"));

    public void Dispose()
    {
        try { Directory.Delete(_assets, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string PackagedText() =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "worldmap", "routes.json"));

    [Fact]
    public void PackagedFileHoldsTheBuiltInGraph()
    {
        using var log = Log.Capture();
        var loaded = RouteGraph.Load(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets")));

        Assert.True(RouteGraph.TryParse(PackagedText(), out var parsed, out var error), error);
        Assert.True(parsed.SameAs(RouteGraph.BuiltIn));
        Assert.True(loaded.SameAs(RouteGraph.BuiltIn));
        // Load answers a bad file with the built-in graph, so the comparison above would pass even
        // then. The absence of errors shows that the file itself was read.
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void BuiltInGraphIsPlayable()
    {
        var g = RouteGraph.BuiltIn;
        // A new enum value needs an entry here as well as two to four routes, and a way to it from
        // US.
        Assert.Equal(Enum.GetValues<CountryNameEnum>().ToHashSet(), g.Countries.Select(c => c.Country).ToHashSet());
        Assert.All(Enum.GetValues<CountryNameEnum>(), c => Assert.InRange(g.RoutesOf(c).Count(), 2, 4));
        Assert.Equal(Enum.GetValues<CountryNameEnum>().ToHashSet(), g.ReachableFrom(CountryNameEnum.US));
        // The first voyage leaves New York; it has to be short.
        foreach (var near in new[] { CountryNameEnum.CANADA, CountryNameEnum.MEXICO })
        {
            // Single fails on no route as well as on two. Both ends are compared because a route
            // may name its countries in either order.
            var route = g.RoutesOf(CountryNameEnum.US).Single(r => r.Country1 == near || r.Country2 == near);
            Assert.InRange(route.Distance, 1, 600);
        }
        Assert.Contains(g.Routes, r => r.TotalTreasure == 3);
        Assert.Contains(g.Routes, r => r.TotalTreasure == 0);
        Assert.Equal("New York", g.Port(CountryNameEnum.US).Port);
        Assert.Equal("Cape Town", g.Port(CountryNameEnum.SOUTH_AFRICA).Port);
    }

    // Each case breaks the packaged file in one way; the loader must name the fault and fall back.
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "bad json", "not valid JSON" },
        { "unknown country", "unknown country 'ATLANTIS'" },
        { "numeric country", "unknown country '3'" },
        { "missing country", "country RUSSIA is missing" },
        { "country twice", "country US is listed twice" },
        { "latitude", "latitude 95 of US" },
        { "longitude", "longitude -181 of US" },
        { "disconnected", "not reachable from US" },
        { "duplicate key", "route key route_US_CANADA is used twice" },
        { "zero distance", "distance 0 must be above 0" },
        { "same ends", "both ends are US" },
        { "duplicate pair", "join the same countries" },
        { "too many treasures", "totalTreasure 4" },
        { "route end unknown", "unknown country 'MARS'" },
        { "no routes list", "\"routes\"" },
        { "lonely country", "has no route" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFileIsLoggedAndTheBuiltInGraphIsUsed(string breakage, string fault)
    {
        File.WriteAllText(Path.Combine(_assets, "worldmap", "routes.json"), Break(PackagedText(), breakage));

        using var log = Log.Capture();
        var graph = RouteGraph.Load(new ResourceStore(_assets));

        Assert.Same(RouteGraph.BuiltIn, graph);
        // One fault is reported per file, even when a change has two effects: naming countries[1]
        // US also removes the country that stood there, yet the message must speak of the
        // duplicate.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(fault, error.Message);
        Assert.Contains("built-in", error.Message);
    }

    [Fact]
    public void MissingFileFallsBackToo()
    {
        using var log = Log.Capture();
        Assert.Same(RouteGraph.BuiltIn, RouteGraph.Load(new ResourceStore(_assets)));
        Assert.True(log.Contains(LogLevel.Error, "missing"));
    }

    static string Break(string text, string breakage)
    {
        if (breakage == "bad json") return text[..(text.Length / 2)];
        var root = JsonNode.Parse(text)!.AsObject();
        var countries = root["countries"]!.AsArray();
        var routes = root["routes"]!.AsArray();
        // Throws when the key is not in the packaged file, so a renamed route stops the case here.
        JsonObject Route(string key) => routes.Select(r => r!.AsObject()).First(r => (string?)r["uniqueKey"] == key);
        switch (breakage)
        {
            case "unknown country": countries[3]!["country"] = "ATLANTIS"; break;
            // Enum.Parse and TryParse accept numbers written as text, so a loader that relied on
            // them alone would let "3" through.
            case "numeric country": countries[3]!["country"] = "3"; break;
            // The expected message names RUSSIA, so it has to stay last in the packaged list.
            case "missing country": countries.RemoveAt(countries.Count - 1); break;
            case "country twice": countries[1]!["country"] = "US"; break;
            // US has to stay first in the list, since the expected messages name it. 95 lies
            // beyond the 90 degrees of a pole, and -181 is one past the date line.
            case "latitude": countries[0]!["lat"] = 95; break;
            case "longitude": countries[0]!["lon"] = -181; break;
            case "disconnected":
                // Cut the Americas off from the rest of the world.
                foreach (var key in new[] { "route_US_UK", "route_US_BRAZIL", "route_CANADA_UK", "route_CANADA_NORWAY", "route_MEXICO_JAPAN", "route_SPAIN_BRAZIL", "route_BRAZIL_SOUTH_AFRICA" })
                    routes.Remove(Route(key));
                break;
            case "duplicate key": Route("route_US_MEXICO")["uniqueKey"] = "route_US_CANADA"; break;
            case "zero distance": Route("route_US_UK")["distance"] = 0; break;
            case "same ends": Route("route_US_UK")["country2"] = "US"; break;
            case "duplicate pair":
                // The key stays route_US_UK, so the next lookup still finds the route and only the
                // pair of countries clashes.
                Route("route_US_UK")["country1"] = "CANADA";
                Route("route_US_UK")["country2"] = "US";
                break;
            case "too many treasures": Route("route_US_UK")["totalTreasure"] = 4; break;
            case "route end unknown": Route("route_US_UK")["country2"] = "MARS"; break;
            case "no routes list": root.Remove("routes"); break;
            case "lonely country":
                // RUSSIA stays listed but loses its routes. CHINA and JAPAN had at least two each,
                // so they keep one and are not the lonely ones.
                routes.Remove(Route("route_CHINA_RUSSIA"));
                routes.Remove(Route("route_JAPAN_RUSSIA"));
                break;
            // Without this a name missing from the switch would write an unbroken file.
            default: throw new ArgumentException(breakage);
        }
        return root.ToJsonString();
    }
}
