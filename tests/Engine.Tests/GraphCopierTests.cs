/*
 * Checks that GraphCopier makes an independent copy of a live object graph, from plain objects up
 * to a whole running world. Each test packs everything that must stay connected into one tuple,
 * because the references between the parts are kept within a single Copy call. It then changes or
 * runs one side and compares it with the other. Further tests cover what is passed through
 * uncopied and what is refused with an exception.
 */
using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Snapshots;

namespace Brickshot.Engine.Tests;

public class GraphCopierTests
{
    /// <summary>
    /// Each field holds a reference in a different way: in a list, directly, inside a value tuple,
    /// and behind a box. Together they allow cycles and repeated references.
    /// </summary>
    private sealed class Cell
    {
        public readonly List<Cell> Links = new();
        public int Value;
        public Cell? Back;
        public (string Name, Cell? Next) Pair;
        public object? Boxed;
    }

    private struct Slot
    {
        public Cell? Held;
        public int Count;
    }

    /// <summary>
    /// The shared set names objects that a copy must keep pointing at instead of duplicating.
    /// </summary>
    private static GraphCopier Copier(IReadOnlySet<object>? shared = null) => new([typeof(GraphCopierTests).Assembly], shared);

    [Fact]
    public void A_copy_keeps_the_shape_of_the_graph_and_leaves_the_original_alone()
    {
        var a = new Cell { Value = 1 };
        var b = new Cell { Value = 2, Back = a };
        a.Links.Add(b);
        // The same object is added twice on purpose: the copy must hold one new Cell twice, not
        // two equal ones.
        a.Links.Add(b);
        a.Pair = ("next", b);
        a.Boxed = new Slot { Held = b, Count = 3 };
        var slots = new[] { new Slot { Held = a, Count = 1 }, new Slot { Held = b } };
        var grid = new Cell?[2, 2];
        grid[1, 0] = b;

        // Copied in one call, so that the array, the grid and the cells all lead to the same two
        // new cells.
        var (copyA, copySlots, copyGrid) = Copier().Copy(Tuple.Create(a, slots, grid));
        var copyB = copyA.Links[0];

        Assert.NotSame(a, copyA);
        Assert.NotSame(b, copyB);
        Assert.Same(copyB, copyA.Links[1]);
        Assert.Same(copyA, copyB.Back);
        Assert.Same(copyB, copyA.Pair.Next);
        Assert.Equal("next", copyA.Pair.Name);
        Assert.Same(copyB, ((Slot)copyA.Boxed!).Held);
        Assert.Same(copyA, copySlots[0].Held);
        Assert.Same(copyB, copySlots[1].Held);
        Assert.Same(copyB, copyGrid[1, 0]);
        // Changing the copy shows that neither the cell nor the list behind Links is shared with
        // the original.
        copyB.Value = 20;
        copyA.Links.Clear();
        Assert.Equal(2, b.Value);
        Assert.Equal(2, a.Links.Count);
    }

    [Fact]
    public void Shared_objects_text_and_objects_without_state_are_not_copied()
    {
        var template = new Cell { Value = 9 };
        var gate = new object();
        var holder = Tuple.Create(template, gate, "text", typeof(Cell));

        // The set compares by reference, so only this very template counts as shared. The holder
        // itself is still copied, while the plain object, the text and the Type come through as
        // the same instances.
        var copy = Copier(new HashSet<object>(ReferenceEqualityComparer.Instance) { template }).Copy(holder);

        Assert.NotSame(holder, copy);
        Assert.Same(template, copy.Item1);
        Assert.Same(gate, copy.Item2);
        Assert.Same(holder.Item3, copy.Item3);
        Assert.Same(typeof(Cell), copy.Item4);
    }

    [Fact]
    public void Delegates_act_on_the_copies_of_what_they_captured()
    {
        var cell = new Cell();
        int calls = 0;
        Action closure = () => { cell.Value++; calls++; };
        Action bound = new Counter(cell).Bump;
        // Combines two delegates that reach the same cell by different routes, one through
        // captured variables and one through a Counter.
        Action both = closure + bound;
        // It captures nothing, so there is no state to separate and the same delegate may be kept.
        Func<int, int> pure = static x => x + 1;

        var (copyClosure, copyBoth, copyPure) = Copier().Copy(Tuple.Create(closure, both, pure));
        copyClosure();
        copyBoth();

        Assert.Equal(0, cell.Value);
        Assert.Equal(0, calls);
        Assert.Same(pure, copyPure);
        // Captured variables are fields of the delegate's target, so the copied cell can be found
        // by its type. Single requires the closure to capture exactly one Cell.
        var copiedCell = (Cell)copyClosure.Target!.GetType().GetFields().Single(f => f.FieldType == typeof(Cell)).GetValue(copyClosure.Target)!;
        Assert.Equal(12, copiedCell.Value); // the closure twice, the bound counter once, on the one copied cell
    }

    private sealed class Counter(Cell cell)
    {
        /// <summary>
        /// Adds 10 where the closure adds 1, so the total shows which of them ran: 1 + 1 + 10 = 12.
        /// </summary>
        public void Bump() => cell.Value += 10;
    }

    private static IEnumerator Steps(List<int> log)
    {
        for (int i = 0; i < 5; i++)
        {
            log.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void A_routine_half_way_goes_on_from_where_it_was_in_its_copy()
    {
        var log = new List<int>();
        var steps = Steps(log);
        steps.MoveNext();
        steps.MoveNext();

        // The routine holds a reference to the log, so both are copied together; otherwise the
        // copy's later steps could not be read from copyLog.
        var (copySteps, copyLog) = Copier().Copy(Tuple.Create(steps, log));
        // Two steps were taken before the copy, so this adds 2, 3 and 4 to the copied log only.
        while (copySteps.MoveNext()) { }

        Assert.Equal(new[] { 0, 1 }, log);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, copyLog);
    }

    /// <summary>The random source is copied as data, so the engine keeps its generator and every
    /// saved game and level check draws what it drew before. A source made without a seed runs
    /// another generator inside the runtime, copied the same way.</summary>
    [Fact]
    public void A_copied_random_source_draws_what_the_original_draws_for_many_seeds()
    {
        foreach (int? seed in Enumerable.Range(0, 200).Append(int.MaxValue).Append(int.MinValue).Select(s => (int?)s).Append(null))
        {
            var random = new RandomSource(seed);
            // Moves each source to a different position before it is copied: seed 96 draws 96
            // times, seed 97 not at all, and no seed 41 times. The remainder of int.MinValue is
            // negative, so that source is copied fresh.
            for (int i = 0; i < (seed ?? 41) % 97; i++) random.Range(0, 100);

            var copy = Copier().Copy(random);
            // ToList makes the draws happen here, once and in order. The growing upper bound and
            // the alternation with Value exercise different kinds of draw.
            var drawn = Enumerable.Range(0, 200).Select(i => (random.Range(-1000, 1000 + i), random.Value())).ToList();
            var drawnByCopy = Enumerable.Range(0, 200).Select(i => (copy.Range(-1000, 1000 + i), copy.Value())).ToList();

            Assert.Equal(drawn, drawnByCopy);
        }
    }

    [Fact]
    public void A_world_copied_between_frames_runs_its_calls_routines_and_animations_as_the_original()
    {
        var host = new HeadlessHost(seed: 5) { FixedFrameTime = 1.0 / 120 };
        var log = new List<string>();
        var node = new Node("mover");
        // The random number in the line makes the test fail if the copied world's random source is
        // out of step.
        node.Invoke(() => log.Add($"call {host.World.Time.frameCount} {host.World.Random.Range(0, 1000)}"), 0.3f);
        node.StartRoutine(Ticks(node, log));
        host.World.Animations.MoveLocal(node, new Vector3(100, 0, 0), 0.4f, () => log.Add($"moved {host.World.Time.frameCount}"));
        // After 17 frames of 1/120 second, about 0.14 seconds have passed: the call at 0.3 and the
        // end of the move at 0.4 are still pending, and the routine is part way through.
        host.RunFrames(17);

        var (copyHost, copyLog) = Copier().Copy(Tuple.Create(host, log));
        var copyNode = copyHost.World.Roots.Single(n => n.Name == "mover");
        var expected = new List<string>(log);
        host.RunFrames(60);
        // The current world is process-wide, so the copy has to be made current before it runs.
        copyHost.World.MakeCurrent();
        copyHost.RunFrames(60);

        Assert.Equal(log, copyLog);
        Assert.Equal(node.LocalPosition, copyNode.LocalPosition);
        Assert.Equal(host.World.Time.time, copyHost.World.Time.time);
        // At least four lines must be new since the copy, so the comparison above covers work done
        // by both worlds afterwards.
        Assert.True(log.Count > expected.Count + 3);
    }

    private static IEnumerator Ticks(Node node, List<string> log)
    {
        for (int i = 0; i < 4; i++)
        {
            yield return Scheduling.Wait.For(0.07);
            // Frame number and position are both logged, so a routine that resumes in another
            // frame, or before the animation moves instead of after, shows as a difference.
            log.Add($"tick {i} {node.World!.Time.frameCount} {node.LocalPosition.X:0.00}");
        }
    }

    private static System.Runtime.CompilerServices.ConditionalWeakTable<Cell, Cell> MakeWeakTable()
    {
        var table = new System.Runtime.CompilerServices.ConditionalWeakTable<Cell, Cell>();
        table.Add(new Cell(), new Cell());
        return table;
    }

    /// <summary>
    /// Each name must appear in the error for its value. Hashed collections show the problem: Cell
    /// hashes by identity, so copied cells would no longer match the buckets their originals were
    /// stored in.
    /// </summary>
    public static TheoryData<string, object> Refused => new()
    {
        { "Dictionary", new Dictionary<Cell, int> { [new Cell()] = 1 } },
        { "HashSet", new HashSet<object> { new Cell() } },
        { "OrderedDictionary", new OrderedDictionary<Cell, int> { [new Cell()] = 1 } },
        { "ConditionalWeakTable", MakeWeakTable() },
        { "Task", Task.Delay(1) },
        { "Regex", new Regex("a+") },
        { "WeakReference", new WeakReference<Cell>(new Cell()) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_a_copy_cannot_stand_in_for_is_refused_by_name(string name, object value)
    {
        // The value sits inside a tuple typed as object, so the copier has to recognise it by its
        // runtime type while walking the graph.
        var error = Assert.Throws<NotSupportedException>(() => Copier().Copy(Tuple.Create(value)));
        Assert.Contains(name, error.Message);
    }
}
