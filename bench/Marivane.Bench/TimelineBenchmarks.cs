using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Marivane.Engine.Render;
using Marivane.Engine.Timeline;
using Marivane.Narrative;

namespace Marivane.Bench;

/// <summary>
/// One frame of a busy story scene: 24 actors each moved, turned and tinted, a looping 10 s
/// timeline with 40 story markers (or none), a speed track and a skip track.
/// </summary>
[MemoryDiagnoser]
public class TimelinePlayerBench : RuntimeBench
{
    TimelinePlayer _player = null!;

    /// <summary>With the story markers (the receiver copies each marker's commands, as the story asks) or without.</summary>
    [Params(true, false)]
    public bool Markers;

    sealed class Screen : CommonEventReceiver.ICommonEventReceiver
    {
        public int Heard;
        public void AllInOneSignalEventReceived(AllInOneTimelineSignal.SignalData data) => Heard += data.customCommand.Length;
    }

    [GlobalSetup]
    public void Setup()
    {
        CreateRuntime();
        var stage = Runtime.CreateObject("Stage");
        var mesh = MeshBuilder.Box(new System.Numerics.Vector3(1, 2, 1));
        var json = new StringBuilder("""{ "duration": 10, "wrapMode": "Loop", "tracks": [""");
        for (int i = 0; i < 24; i++)
        {
            stage.CreateChild("actor" + i).AddComponent<MeshRenderer>().Mesh = mesh;
            json.Append(CultureInfo.InvariantCulture, $$"""
                { "type": "Animation", "actor": "actor{{i}}",
                  "position": [ {"time": 0, "value": [{{i}}, 0, 0], "ease": "InOutSine"}, {"time": 5, "value": [{{i}}, 0, 4]}, {"time": 10, "value": [{{i}}, 0, 0]} ],
                  "rotation": [ {"time": 0, "value": [0, 0, 0]}, {"time": 10, "value": [0, 360, 0]} ],
                  "color": [ {"time": 0, "value": "#FFFFFF"}, {"time": 10, "value": "#FFB37A"} ] },
                """);
        }
        json.Append("""{ "type": "Signal", "actor": "receiver", "markers": [""");
        for (int m = 0; m < (Markers ? 40 : 0); m++)
            json.Append(CultureInfo.InvariantCulture, $$"""{ "time": {{m * 0.25}}, "type": "AllInOneTimelineSignal", "fields": { "data": { "customCommand": [ { "category": 2, "key": "b{{m}}" } ] } } },""");
        json.Append("] },");
        json.Append("""{ "type": "TimelineSpeedTrack", "clips": [ { "start": 2, "duration": 3, "easeIn": 1, "easeOut": 1, "fields": { "speed": 1.5 } } ] },""");
        json.Append("""{ "type": "SkipTimelineTrack", "clips": [ { "start": 8, "duration": 0.5 } ] } ] }""");
        if (!TimelineAsset.TryLoad(json.ToString(), NarrativeTimelineTypes.Create(), out var asset, out var error))
            throw new InvalidOperationException(error);
        stage.CreateChild("receiver").AddComponent<CommonEventReceiver>().commonEventReceiver = new Screen();
        _player = stage.AddComponent<TimelinePlayer>();
        _player.Play(asset!);
        Runtime.Step(Frame);
    }

    /// <summary>The player's part of a frame (the clock's step is the last frame's 1/30 s).</summary>
    [Benchmark]
    public void PlayerFrame() => _player.Update();
}
