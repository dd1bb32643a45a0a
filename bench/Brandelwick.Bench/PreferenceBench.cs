using BenchmarkDotNet.Attributes;
using Brandelwick.Engine;

namespace Brandelwick.Bench;

/// <summary>
/// What a completed mission costs the game's thread: five sets and the end of the frame (the state handed to the
/// writer), beside the durable write itself that the writer thread does.
/// </summary>
[MemoryDiagnoser]
public class PreferenceBench
{
    private string _dir = "";
    private PreferenceStore _store = new();
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("bw-prefs-bench-").FullName;
        _store = new PreferenceStore(Path.Combine(_dir, "prefs.json"));
        for (int i = 1; i <= 20; i++) _store.SetInt("StarM" + i, 3);
        _store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Flush();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public void MissionCompletedFrame()
    {
        _n++;
        _store.SetInt("GameScore", _n);
        _store.SetInt("StarM3", 1 + _n % 3);
        _store.SetInt("LastMissionplayed", _n % 10);
        _store.SetInt("Game Won", _n % 4);
        _store.SetInt("Stop Popup", _n % 2);
        _store.EndOfFrame();
    }

    [Benchmark]
    public void DurableWriteOnTheWriterThread() => DurableFile.Write(Path.Combine(_dir, "copy.json"), "{\"GameScore\": 700}"u8);
}
