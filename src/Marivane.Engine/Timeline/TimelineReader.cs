/*
 * Turns JSON text into a timeline asset by parsing it to a DOM and walking that tree by hand, so a
 * mistake is reported with the JSON path where it sits. TryRead is the entry: it parses, calls
 * ReadAsset, and turns failures into an error text. ReadAsset hands each track to ReadTrack, which
 * picks a reader by the track's type name; those readers pull keys, markers or clips through the
 * small value helpers at the end. Helpers signal bad input by throwing AssetError, so no partly
 * built asset is returned. The class keeps no state between calls.
 */
using System.Numerics;
using System.Text.Json;
using Marivane.Engine.Time;

namespace Marivane.Engine.Timeline;

/// <summary>Reads the JSON form of a <see cref="TimelineAsset"/> (see the README's "Timeline assets").</summary>
static class TimelineReader
{
    /// <summary>
    /// Nesting deeper than MaxDepth makes the parser throw JsonException, which TryRead reports as
    /// invalid JSON.
    /// </summary>
    static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    /// <summary>
    /// Carries a content error from any depth of the readers straight up to TryRead, the one place
    /// that catches it.
    /// </summary>
    sealed class AssetError(string path, string message) : Exception(message)
    {
        /// <summary>
        /// JSON path of the offending value, such as $.tracks[2].position[0].time, built up as each
        /// reader passes its own path down.
        /// </summary>
        public string Where { get; } = path;
    }

    /// <summary>
    /// On failure asset is null and error holds a message starting with the timeline's name; on
    /// success error is empty. A null registry throws instead, as that is a caller's mistake and
    /// not bad content.
    /// </summary>
    public static bool TryRead(string? json, TimelineTypeRegistry types, string name, out TimelineAsset? asset, out string error)
    {
        ArgumentNullException.ThrowIfNull(types);
        asset = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = $"Timeline '{name}': the text is empty.";
            return false;
        }
        try
        {
            // The elements read below are valid only until this document is disposed on leaving
            // the block, so the asset must hold copied values and strings, not a JsonElement.
            using var doc = JsonDocument.Parse(json, DocumentOptions);
            asset = ReadAsset(doc.RootElement, types, name);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = $"Timeline '{name}': not valid JSON ({e.Message})";
        }
        catch (AssetError e)
        {
            error = $"Timeline '{name}': {e.Where}: {e.Message}";
        }
        return false;
    }

    static TimelineAsset ReadAsset(JsonElement root, TimelineTypeRegistry types, string fallbackName)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new AssetError("$", "an asset must be a JSON object.");
        // A missing, null or empty name falls back to the name the caller gave.
        string name = OptionalString(root, "name", "$") is { Length: > 0 } n ? n : fallbackName;
        var wrap = TimelineWrapMode.Hold;
        if (OptionalString(root, "wrapMode", "$") is { } w)
        {
            // TryParse also accepts numeric text, so "99" would parse into an undefined mode;
            // IsDefined rejects it.
            if (!Enum.TryParse(w, ignoreCase: true, out wrap) || !Enum.IsDefined(wrap))
                throw new AssetError("$.wrapMode", $"must be one of {string.Join(", ", Enum.GetNames<TimelineWrapMode>())}.");
        }

        var tracks = new List<TimelineTrack>();
        if (root.TryGetProperty("tracks", out var tracksEl) && tracksEl.ValueKind != JsonValueKind.Null)
        {
            if (tracksEl.ValueKind != JsonValueKind.Array) throw new AssetError("$.tracks", "must be an array.");
            int i = 0;
            foreach (var t in tracksEl.EnumerateArray())
            {
                // The index in the path counts from 0 in file order, so the second track reports
                // as $.tracks[1].
                tracks.Add(ReadTrack(t, types, $"$.tracks[{i}]"));
                i++;
            }
        }

        double end = 0;
        foreach (var t in tracks) end = Math.Max(end, EndOf(t));
        // A given duration wins even when content runs past it: with a key at 5 and a duration of
        // 2 the asset lasts 2. Without one, the latest end among the tracks is used, or 0 when
        // there are none.
        double duration = root.TryGetProperty("duration", out var d) && d.ValueKind != JsonValueKind.Null
            ? Number(d, "$.duration", min: 0)
            : end;
        return new TimelineAsset(name, duration, wrap, tracks);
    }

    /// <summary>
    /// Relies on the readers having sorted their arrays. Markers are in time order, so the last is
    /// the latest. Clips are ordered by start, and an early one can outlast a later one (start 0
    /// for 10 against start 5 for 1), hence the Max over their ends.
    /// </summary>
    static double EndOf(TimelineTrack t) => t switch
    {
        AnimationTrack a => a.LastKeyTime,
        SignalTrack s => s.Markers.Count > 0 ? s.Markers[^1].Time : 0,
        CustomTrack c => c.Clips.Count > 0 ? c.Clips.Max(x => x.End) : 0,
        _ => 0,
    };

    static TimelineTrack ReadTrack(JsonElement el, TimelineTypeRegistry types, string path)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new AssetError(path, "a track must be an object.");
        var type = OptionalString(el, "type", path);
        if (string.IsNullOrEmpty(type)) throw new AssetError(path + ".type", "a track needs a type.");
        // Built-in names match exactly, case included; other names go to the registry. The
        // registry refuses to register the built-in names, so a custom track cannot be hidden by
        // these cases.
        TimelineTrack track = type switch
        {
            TimelineTypeRegistry.AnimationTrackType => ReadAnimation(el, path),
            TimelineTypeRegistry.SignalTrackType => ReadSignal(el, types, path),
            _ => ReadCustom(el, type, types, path),
        };
        // The members common to all track kinds are set here, once the specific reader has
        // returned, so those readers need not handle them.
        track.TypeName = type;
        track.Name = OptionalString(el, "name", path) ?? "";
        if (el.TryGetProperty("muted", out var muted))
        {
            if (muted.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new AssetError(path + ".muted", "must be true or false.");
            track.Muted = muted.GetBoolean();
        }
        return track;
    }

    static AnimationTrack ReadAnimation(JsonElement el, string path)
    {
        var actor = OptionalString(el, "actor", path);
        var uiActor = OptionalString(el, "uiActor", path);
        // The two tests are equal when both names are absent or both are given, and either case is
        // an error. An empty string counts as absent.
        if (string.IsNullOrEmpty(actor) == string.IsNullOrEmpty(uiActor))
            throw new AssetError(path, "an animation track needs exactly one of \"actor\" (a scene object) or \"uiActor\" (a UI node).");
        // Each lambda sets the shorthand its channel allows. A lone rotation number turns about z
        // (90 gives 0, 0, 90) and a lone scale number applies to all axes. Two-number vectors get
        // z 0, but scale gets z 1, so [2, 3] becomes 2, 3, 1 and does not flatten the object. Pose
        // keys hold their value under "state".
        return new AnimationTrack
        {
            Actor = string.IsNullOrEmpty(actor) ? null : actor,
            UiActor = string.IsNullOrEmpty(uiActor) ? null : uiActor,
            Position = ReadKeys(el, "position", path, (v, p) => Vector(v, p, 0f)),
            Rotation = ReadKeys(el, "rotation", path, (v, p) => v.ValueKind == JsonValueKind.Number ? new Vector3(0, 0, (float)Number(v, p)) : Vector(v, p, 0f)),
            Scale = ReadKeys(el, "scale", path, (v, p) => v.ValueKind == JsonValueKind.Number ? new Vector3((float)Number(v, p)) : Vector(v, p, 1f)),
            Color = ReadKeys(el, "color", path, ReadColor),
            Pose = ReadKeys(el, "pose", path, (v, p) =>
                v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw new AssetError(p, "a pose is an Animator state name."), "state"),
        };
    }

    /// <summary>
    /// Reads one channel into keys sorted by time, with readValue converting the value and
    /// receiving its path for errors. An absent or null channel gives an empty array, so callers
    /// need no null check.
    /// </summary>
    static TimelineKey<T>[] ReadKeys<T>(JsonElement el, string member, string path, Func<JsonElement, string, T> readValue, string valueMember = "value")
    {
        if (!el.TryGetProperty(member, out var arr) || arr.ValueKind == JsonValueKind.Null) return [];
        path = $"{path}.{member}";
        if (arr.ValueKind != JsonValueKind.Array) throw new AssetError(path, "must be an array of keys.");
        var keys = new List<TimelineKey<T>>();
        int i = 0;
        foreach (var k in arr.EnumerateArray())
        {
            var kp = $"{path}[{i++}]";
            if (k.ValueKind != JsonValueKind.Object) throw new AssetError(kp, "a key must be an object.");
            double time = Number(Required(k, "time", kp), kp + ".time", min: 0);
            var value = readValue(Required(k, valueMember, kp), $"{kp}.{valueMember}");
            // Linear stands when no ease is given; a name that is unknown, or a number outside the
            // enumeration, is an error.
            var ease = Ease.Linear;
            if (OptionalString(k, "ease", kp) is { } e && (!Enum.TryParse(e, ignoreCase: true, out ease) || !Enum.IsDefined(ease)))
                throw new AssetError(kp + ".ease", $"unknown easing '{e}'.");
            keys.Add(new TimelineKey<T>(time, value, ease));
        }
        // Designers may list keys in any order; OrderBy is stable, so equal times keep theirs.
        return keys.OrderBy(k => k.Time).ToArray();
    }

    static SignalTrack ReadSignal(JsonElement el, TimelineTypeRegistry types, string path)
    {
        var markers = new List<TimelineMarker>();
        if (el.TryGetProperty("markers", out var arr) && arr.ValueKind != JsonValueKind.Null)
        {
            if (arr.ValueKind != JsonValueKind.Array) throw new AssetError(path + ".markers", "must be an array.");
            int i = 0;
            foreach (var m in arr.EnumerateArray())
            {
                var mp = $"{path}.markers[{i++}]";
                if (m.ValueKind != JsonValueKind.Object) throw new AssetError(mp, "a marker must be an object.");
                double time = Number(Required(m, "time", mp), mp + ".time", min: 0);
                var type = OptionalString(m, "type", mp);
                if (string.IsNullOrEmpty(type)) throw new AssetError(mp + ".type", "a marker needs a type.");
                // The lookup comes before the fields are read because the registered class decides
                // how they are deserialized.
                var clr = types.FindMarker(type)
                          ?? throw new AssetError(mp + ".type", $"unknown marker type '{type}' (known: {Known(types.MarkerTypes)}).");
                // The marker keeps both the deserialized object and the JSON text it came from.
                var (payload, fieldsJson) = ReadFields(m, clr, mp);
                markers.Add(new TimelineMarker(time, type, fieldsJson, payload));
            }
        }
        // Unlike on an animation track, the actor is optional here, and empty becomes null.
        var actor = OptionalString(el, "actor", path);
        return new SignalTrack
        {
            Actor = string.IsNullOrEmpty(actor) ? null : actor,
            Markers = markers.OrderBy(m => m.Time).ToArray(),
        };
    }

    static CustomTrack ReadCustom(JsonElement el, string type, TimelineTypeRegistry types, string path)
    {
        // The track is created before its clips are read, since its ClipType says what class their
        // fields deserialize to.
        var track = types.CreateTrack(type)
                    ?? throw new AssetError(path + ".type", $"unknown track type '{type}' (known: {Known([TimelineTypeRegistry.AnimationTrackType, TimelineTypeRegistry.SignalTrackType, .. types.TrackTypes])}).");
        var clips = new List<TimelineClip>();
        if (el.TryGetProperty("clips", out var arr) && arr.ValueKind != JsonValueKind.Null)
        {
            if (arr.ValueKind != JsonValueKind.Array) throw new AssetError(path + ".clips", "must be an array.");
            int i = 0;
            foreach (var c in arr.EnumerateArray())
            {
                var cp = $"{path}.clips[{i++}]";
                if (c.ValueKind != JsonValueKind.Object) throw new AssetError(cp, "a clip must be an object.");
                double start = Number(Required(c, "start", cp), cp + ".start", min: 0);
                double duration = Number(Required(c, "duration", cp), cp + ".duration", min: 0);
                // Number's minimum is inclusive and lets 0 through, so a clip of no length is
                // turned away here.
                if (duration <= 0) throw new AssetError(cp + ".duration", "must be above 0.");
                double easeIn = c.TryGetProperty("easeIn", out var ei) ? Number(ei, cp + ".easeIn", min: 0) : 0;
                double easeOut = c.TryGetProperty("easeOut", out var eo) ? Number(eo, cp + ".easeOut", min: 0) : 0;
                // The slack absorbs rounding: 0.1 + 0.2 comes out slightly above 0.3 in doubles,
                // and such a clip must still load.
                if (easeIn + easeOut > duration + 1e-9) throw new AssetError(cp, "easeIn + easeOut must not exceed the duration.");
                var (data, _) = ReadFields(c, track.ClipType, cp);
                // The index was already advanced when the path was built, so i - 1 is this clip's
                // place in the file, not its place after sorting.
                var display = OptionalString(c, "name", cp) ?? $"{type} clip {i - 1}";
                clips.Add(new TimelineClip(start, duration, easeIn, easeOut, data, display));
            }
        }
        track.Clips = clips.OrderBy(c => c.Start).ToArray();
        return track;
    }

    /// <summary>
    /// Builds the payload of a marker or clip from its "fields" object. With no fields, or null,
    /// the type's parameterless constructor supplies the defaults and the text is "{}".
    /// </summary>
    static (object Value, string Json) ReadFields(JsonElement owner, Type type, string path)
    {
        if (!owner.TryGetProperty("fields", out var fields) || fields.ValueKind == JsonValueKind.Null)
            return (Activator.CreateInstance(type)!, "{}");
        if (fields.ValueKind != JsonValueKind.Object) throw new AssetError(path + ".fields", "must be an object.");
        // A string of its own, so it outlives the document that TryRead disposes.
        var text = fields.GetRawText();
        object? value;
        try
        {
            value = JsonSerializer.Deserialize(fields, type, TimelineTypeRegistry.FieldOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException
                                       or OverflowException or ArgumentException)
        {
            // Rethrown with the path: a bare JsonException would reach TryRead and be reported as
            // malformed JSON, and the other kinds would escape it.
            throw new AssetError(path + ".fields", $"not a {type.Name}: {e.Message}");
        }
        return (value ?? Activator.CreateInstance(type)!, text);
    }

    /// <summary>
    /// Null counts as missing. The error points at the owning object, as the member has no place of
    /// its own.
    /// </summary>
    static JsonElement Required(JsonElement el, string member, string path) =>
        el.TryGetProperty(member, out var v) && v.ValueKind != JsonValueKind.Null ? v : throw new AssetError(path, $"\"{member}\" is missing.");

    static string? OptionalString(JsonElement el, string member, string path)
    {
        if (!el.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new AssetError($"{path}.{member}", "must be a string.");
        return v.GetString();
    }

    /// <summary>
    /// The finite check turns away numbers too large for a double, such as 1e999. The minimum is
    /// inclusive, and by default there is none.
    /// </summary>
    static double Number(JsonElement el, string path, double min = double.NegativeInfinity)
    {
        if (el.ValueKind != JsonValueKind.Number || !el.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new AssetError(path, "must be a finite number.");
        if (d < min) throw new AssetError(path, $"must be at least {min}.");
        return d;
    }

    /// <summary>
    /// Takes two or three numbers; missing fills z when only two are given.
    /// </summary>
    static Vector3 Vector(JsonElement el, string path, float missing)
    {
        if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() is < 2 or > 3)
            throw new AssetError(path, "must be an array of 2 or 3 numbers.");
        Span<float> v = [missing, missing, missing];
        int i = 0;
        foreach (var c in el.EnumerateArray())
        {
            double x = Number(c, $"{path}[{i}]");
            // Tested before the cast, because a double such as 1e39 would silently become infinity
            // as a float.
            if (Math.Abs(x) > float.MaxValue) throw new AssetError($"{path}[{i}]", "is out of range.");
            v[i++] = (float)x;
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    static Color ReadColor(JsonElement el, string path)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            var s = el.GetString() ?? "";
            var hex = s.AsSpan().TrimStart('#');
            // Eight hex digits fit a uint exactly, so the parse serves only to check the digits
            // and its result is dropped.
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out _))
                return Color.FromHex(s);
            throw new AssetError(path, $"'{s}' is not a colour (#RRGGBB or #RRGGBBAA).");
        }
        if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() is < 3 or > 4)
            throw new AssetError(path, "a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] in 0..1.");
        // Alpha starts at 1, so a colour of three numbers is opaque.
        Span<float> c = [1f, 1f, 1f, 1f];
        int i = 0;
        foreach (var x in el.EnumerateArray())
        {
            // Out-of-range components are clamped, not rejected: 1.5 becomes 1 and -0.2 becomes 0.
            c[i] = (float)Math.Clamp(Number(x, $"{path}[{i}]"), 0, 1);
            i++;
        }
        return new Color(c[0], c[1], c[2], c[3]);
    }

    static string Known(IEnumerable<string> names)
    {
        var list = names.ToList();
        return list.Count == 0 ? "none registered" : string.Join(", ", list);
    }
}
