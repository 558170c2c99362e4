using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarl;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Script;

namespace Benchmarks.Scenario;

/// <summary>
/// Section switches of the standing container between two sections of 8 still standings each: 4 stay as
/// they are, 2 stay and change place, 2 leave and 2 others come in (and back again on the next switch).
/// One switch is the stage's three calls: exit (every slot towards its next standing), prepare, enter.
/// Beside it, the assignment alone on plain arrays: the same matching of the next section's standings to
/// slots, with nothing shown.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class StandingSwitchBenchmarks
{
    private const int Switches = 10_000;
    private const int SlotCount = 8;

    private HeadlessHost _host = null!;
    private ZNAStandingContainerCtrl _container = null!;
    private ZNAScriptSection _a = null!, _b = null!;
    private Action _exited = null!;
    private Action<bool> _entered = null!;
    private int _reports;

    private ZNAStanding?[] _shown = null!;
    private readonly int[] _map = new int[SlotCount];
    private readonly List<ZNAStanding?> _work = new(SlotCount);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var texture = new Texture2D(4, 4, "standings");
        Sprite Picture(string name) => new(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0f), 100f, default, name);
        ZNAStanding Still(Sprite s, float x) => new() { simpleSprite = s, simpleSpriteABPath = "b|" + s.Name, offset = new Vector2(x, 0f) };

        var root = new SceneObject("Standings");
        var slots = new ZNAStandingCtrl?[SlotCount];
        for (int i = 0; i < SlotCount; i++)
        {
            var slot = new SceneObject("Slot" + i);
            slot.Transform.SetParent(root.Transform, false);
            var inner = new SceneObject("Inner");
            inner.Transform.SetParent(slot.Transform, false);
            var ctrl = slot.AddComponent<ZNAStandingCtrl>();
            ctrl.SetParts(inner.Transform, inner.AddComponent<SpriteRenderer>());
            slots[i] = ctrl;
        }
        _container = root.AddComponent<ZNAStandingContainerCtrl>();
        _container.SetSlots(slots);
        _container.Setup();

        var stay = Enumerable.Range(0, 4).Select(i => Picture("stay" + i)).ToArray();
        var move = Enumerable.Range(0, 2).Select(i => Picture("move" + i)).ToArray();
        var leave = Enumerable.Range(0, 2).Select(i => Picture("leave" + i)).ToArray();
        var enter = Enumerable.Range(0, 2).Select(i => Picture("enter" + i)).ToArray();
        _a = Section(stay.Select(s => Still(s, 0f)).Concat(move.Select(s => Still(s, -2f))).Concat(leave.Select(s => Still(s, 1f))));
        _b = Section(stay.Select(s => Still(s, 0f)).Concat(move.Select(s => Still(s, 2f))).Concat(enter.Select(s => Still(s, 1f))));
        _exited = () => _reports++;
        _entered = _ => _reports++;
        _shown = new ZNAStanding?[SlotCount];
        // Warm the pools: lists, exit counts, the slots' callbacks.
        for (int i = 0; i < 4; i++) Switch(i % 2 == 0 ? _b : _a);
        Switch(_a);
    }

    private static ZNAScriptSection Section(IEnumerable<ZNAStanding> standings) => new()
    {
        standings = standings.ToArray(),
        mainSpeakerIndex = 0,
        sentence = new ZNASentence { sections = [new ZNASentenceSection { content = "Hello." }] },
    };

    private void Switch(ZNAScriptSection next)
    {
        _container.ExitStandings(next, false, _exited);
        _container.PrepareEnterStandings(next);
        _container.EnterStandings(next, _entered);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Switches)]
    public int ContainerSwitch()
    {
        for (int i = 0; i < Switches; i++) Switch(i % 2 == 0 ? _b : _a);
        return _reports;
    }

    /// <summary>The matching alone: staying standings keep their slot numbers, the rest take the lowest free ones.</summary>
    [Benchmark(OperationsPerInvoke = Switches, Baseline = true)]
    public int AssignmentOnArrays()
    {
        int assigned = 0;
        for (int n = 0; n < Switches; n++)
        {
            var next = (n % 2 == 0 ? _b : _a).standings!;
            _work.Clear();
            _work.AddRange(next);
            Array.Fill(_map, -1);
            for (int k = 0; k < SlotCount; k++)
            {
                if (_shown[k] is not { } shown) continue;
                for (int i = 0; i < _work.Count; i++)
                {
                    if (_work[i] is not { } e || !e.StandingEquals(shown)) continue;
                    _map[k] = Array.IndexOf(next, e);
                    _work.RemoveAt(i);
                    break;
                }
            }
            int free = 0;
            foreach (var e in _work)
            {
                while (free < SlotCount && _map[free] >= 0) free++;
                if (free == SlotCount) break;
                _map[free] = Array.IndexOf(next, e);
            }
            for (int k = 0; k < SlotCount; k++) _shown[k] = _map[k] >= 0 ? next[_map[k]] : null;
            assigned += _map[0];
        }
        return assigned;
    }
}
