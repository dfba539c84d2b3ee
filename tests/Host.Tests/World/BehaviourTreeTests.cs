/*
 * Ticks small behaviour trees and checks the returned status and the order in which tasks ran.
 * Tests build a tree from Scripted tasks with the Task and With helpers, hand it to a
 * BehaviourTree and call Tick. The tasks write their labels into a journal shared within the test
 * instance, so the joined journal shows which children were reached. The last tests go through the
 * JSON reader instead, naming the task types that the static constructor registers.
 */
using Engine.Behaviour;
using Engine.Logging;

namespace Host.Tests.World;

public class BehaviourTreeTests
{
    /// <summary>
    /// Runs once, before the first test instance exists, so both tasks are registered by the time a
    /// JSON description names them by full type name.
    /// </summary>
    static BehaviourTreeTests()
    {
        BehaviourTaskTypes.Register<Scripted>();
        BehaviourTaskTypes.Register<Probe>();
    }

    /// <summary>Answers the scripted statuses in turn (the last one repeats) and records what it saw.</summary>
    public sealed class Scripted : ActionTask
    {
        public string label = "";
        public string answers = "S";
        public int ticks;
        public int wakes;
        public object? wokenOwner;
        public List<string>? journal;

        protected override void OnAwake()
        {
            wakes++;
            wokenOwner = Owner;
        }

        protected override BehaviourStatus OnUpdate()
        {
            // Recorded before the answer is chosen, so a task that throws still shows up in the
            // journal.
            journal?.Add(label);
            // The counter moves on even when the answer throws, so "XS" fails once and then
            // succeeds. With "RRS" the indices are 0, 1, 2, 2 and so on; answers must hold at
            // least one character, or the index would be -1.
            var c = answers[Math.Min(ticks++, answers.Length - 1)];
            // A character without a case, such as '?', becomes the bare number 9, which shows what
            // a composite does with an odd status.
            return c switch
            {
                'S' => BehaviourStatus.Success,
                'F' => BehaviourStatus.Failure,
                'R' => BehaviourStatus.Running,
                'I' => BehaviourStatus.Inactive,
                'X' => throw new InvalidOperationException("broken on purpose"),
                _ => (BehaviourStatus)9,
            };
        }
    }

    /// <summary>
    /// Offers the reader int, float, bool and string fields and a settable enum property. ReadOnly
    /// has no setter, so a description that names it must be refused.
    /// </summary>
    public sealed class Probe : ConditionTask
    {
        public int threshold;
        public float ratio;
        public bool flag;
        public string? text;
        public BehaviourStatus expected { get; set; }
        public int ReadOnly => 1;

        protected override BehaviourStatus OnUpdate() => expected;
    }

    /// <summary>
    /// xUnit makes a new instance for every test case, so the journal starts empty each time.
    /// </summary>
    private readonly List<string> _journal = [];

    private Scripted Task(string label, string answers) => new() { label = label, answers = answers, journal = _journal };

    /// <summary>
    /// Adds to the composite it was given and returns that same object under its own type, so calls
    /// can nest and a test can still read members such as CurrentIndex.
    /// </summary>
    private static T With<T>(T composite, params BehaviourNode[] children) where T : CompositeNode
    {
        composite.children.AddRange(children);
        return composite;
    }

    /// <summary>
    /// The sequence stops at the first answer other than Success. Inactive, the odd status 9 and an
    /// exception come out as Failure, while Running is passed up unchanged.
    /// </summary>
    [Theory]
    // child answers, expected status, children ticked
    [InlineData("S,S,S", BehaviourStatus.Success, "a b c")]
    [InlineData("S,F,S", BehaviourStatus.Failure, "a b")]
    [InlineData("S,I,S", BehaviourStatus.Failure, "a b")]
    [InlineData("S,R,S", BehaviourStatus.Running, "a b")]
    [InlineData("S,?,S", BehaviourStatus.Failure, "a b")]
    [InlineData("X,S,S", BehaviourStatus.Failure, "a")]
    public void A_sequence_runs_until_a_child_does_not_succeed(string answers, BehaviourStatus status, string ticked)
    {
        var parts = answers.Split(',');
        var tree = new BehaviourTree(With(new Sequence(), Task("a", parts[0]), Task("b", parts[1]), Task("c", parts[2])), null);
        using var log = new CapturingSink();
        Assert.Equal(status, tree.Tick());
        Assert.Equal(ticked, string.Join(" ", _journal));
        if (answers.StartsWith('X'))
            Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("broken on purpose"));
    }

    /// <summary>
    /// In the row I,X,S neither the inactive nor the throwing child ends the search, so the third
    /// child is reached and decides the result.
    /// </summary>
    [Theory]
    [InlineData("F,F,F", BehaviourStatus.Failure, "a b c")]
    [InlineData("F,S,F", BehaviourStatus.Success, "a b")]
    [InlineData("I,X,S", BehaviourStatus.Success, "a b c")]
    [InlineData("F,R,S", BehaviourStatus.Running, "a b")]
    public void A_selector_runs_until_a_child_does_not_fail(string answers, BehaviourStatus status, string ticked)
    {
        var parts = answers.Split(',');
        var tree = new BehaviourTree(With(new Selector(), Task("a", parts[0]), Task("b", parts[1]), Task("c", parts[2])), null);
        Assert.Equal(status, tree.Tick());
        Assert.Equal(ticked, string.Join(" ", _journal));
    }

    /// <summary>
    /// With no children, nothing can stop a sequence and nothing can satisfy a selector.
    /// </summary>
    [Fact]
    public void Empty_composites_succeed_or_fail_at_once()
    {
        Assert.Equal(BehaviourStatus.Success, new BehaviourTree(new Sequence(), null).Tick());
        Assert.Equal(BehaviourStatus.Failure, new BehaviourTree(new Selector(), null).Tick());
    }

    [Fact]
    public void A_running_child_is_resumed_next_tick_without_re_running_those_before_it()
    {
        var seq = With(new Sequence(), Task("a", "S"), Task("b", "RRS"), Task("c", "S"));
        var tree = new BehaviourTree(seq, null);

        Assert.Equal(BehaviourStatus.Running, tree.Tick());
        // The index stays on the running child b, so the next tick enters there and a is not
        // ticked again.
        Assert.Equal(1, seq.CurrentIndex);
        Assert.Equal(BehaviourStatus.Running, tree.Tick());
        Assert.Equal(BehaviourStatus.Success, tree.Tick());
        Assert.Equal("a b b b c", string.Join(" ", _journal));
        Assert.Equal(0, seq.CurrentIndex);

        // Finished: the next tick starts over from the first child.
        Assert.Equal(BehaviourStatus.Success, tree.Tick());
        Assert.Equal("a b b b c a b c", string.Join(" ", _journal));
    }

    [Fact]
    public void Nested_composites_resume_inside_the_running_branch()
    {
        // Selector( Sequence(see, chase), patrol ): chase runs twice then fails, so patrol takes over.
        var root = With(new Selector(),
            With(new Sequence(), Task("see", "S"), Task("chase", "RRF")),
            Task("patrol", "S"));
        var tree = new BehaviourTree(root, null);

        // ToArray forces the four ticks to run here, in order. On the third, chase fails, so its
        // sequence fails and the selector moves on to patrol; on the fourth the tree restarts from
        // see, and chase repeats its final F.
        var statuses = Enumerable.Range(0, 4).Select(_ => tree.Tick()).ToArray();

        Assert.Equal([BehaviourStatus.Running, BehaviourStatus.Running, BehaviourStatus.Success, BehaviourStatus.Success], statuses);
        Assert.Equal("see chase chase chase patrol see chase patrol", string.Join(" ", _journal));
    }

    [Fact]
    public void Every_task_wakes_once_with_the_owner_before_its_first_tick()
    {
        var owner = new object();
        var a = Task("a", "F");
        var b = Task("b", "S");
        var tree = new BehaviourTree(With(new Selector(), With(new Sequence(), a), b), owner);

        // Waking reaches the tasks in both branches without ticking them. The two later ticks must
        // not wake them again, and the wake must not count as a tick.
        tree.Wake();
        Assert.Equal((1, 1, 0), (a.wakes, b.wakes, a.ticks));
        tree.Tick();
        tree.Tick();
        Assert.Equal((1, 1), (a.wakes, b.wakes));
        Assert.Same(owner, a.wokenOwner);
        Assert.Same(owner, b.Owner);
        Assert.Same(tree, b.Tree);
        Assert.True(tree.IsAwake);
        Assert.Equal(2, tree.TickCount);
    }

    [Fact]
    public void A_tree_that_does_not_restart_keeps_its_final_answer()
    {
        var task = Task("a", "RF");
        var tree = new BehaviourTree(task, null) { restartWhenComplete = false };
        Assert.Equal(BehaviourStatus.Inactive, tree.Status);
        Assert.Equal(BehaviourStatus.Running, tree.Tick());
        Assert.Equal(BehaviourStatus.Failure, tree.Tick());
        Assert.Equal(BehaviourStatus.Failure, tree.Tick());
        // The third tick returned the kept Failure without reaching the task, so its counter stops
        // at 2.
        Assert.Equal(2, task.ticks);
    }

    /// <summary>
    /// The exception becomes a Failure and an error entry naming the task's type; the tree stays
    /// usable, and the next tick reads the S.
    /// </summary>
    [Fact]
    public void A_task_that_throws_fails_that_tick_only()
    {
        using var log = new CapturingSink();
        var task = Task("a", "XS");
        var tree = new BehaviourTree(task, null);
        Assert.Equal(BehaviourStatus.Failure, tree.Tick());
        Assert.Equal(BehaviourStatus.Success, tree.Tick());
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains(typeof(Scripted).FullName!));
    }

    [Fact]
    public void The_reader_builds_composites_and_sets_task_members()
    {
        // With two dollar signs, single braces are literal JSON and doubled ones insert the type
        // names. The second Scripted leaves out answers and so keeps the default "S".
        var json = $$"""
            { "type": "Selector", "children": [
                { "type": "Sequence", "children": [
                    { "type": "{{typeof(Probe).FullName}}", "threshold": 7, "ratio": 0.25, "flag": true,
                      "text": "near", "expected": "Success" },
                    { "type": "{{typeof(Scripted).FullName}}", "label": "act", "answers": "R" } ] },
                { "type": "{{typeof(Scripted).FullName}}", "label": "idle" } ] }
            """;
        var root = Assert.IsType<Selector>(BehaviourTreeReader.Read(json));
        var seq = Assert.IsType<Sequence>(root.children[0]);
        var probe = Assert.IsType<Probe>(seq.children[0]);
        Assert.Equal((7, 0.25f, true, "near", BehaviourStatus.Success),
            (probe.threshold, probe.ratio, probe.flag, probe.text, probe.expected));
        Assert.Equal("act", Assert.IsType<Scripted>(seq.children[1]).label);
        Assert.Equal("idle", Assert.IsType<Scripted>(root.children[1]).label);

        Assert.Equal(BehaviourStatus.Running, new BehaviourTree(root, null).Tick());
    }

    /// <summary>
    /// The first text names the case in the failure message, the second is the description to read.
    /// The spelling thresold makes it a member that Probe does not have.
    /// </summary>
    public static TheoryData<string, string> BadDescriptions => new()
    {
        { "not json", "{" },
        { "not an object", "[]" },
        { "no type", """{ "children": [] }""" },
        { "unknown type", """{ "type": "No.Such.Task" }""" },
        { "a type that is no task", """{ "type": "System.Object" }""" },
        { "an abstract task", $$"""{ "type": "{{typeof(ActionTask).FullName}}" }""" },
        { "children not an array", """{ "type": "Sequence", "children": {} }""" },
        { "a composite with another member", """{ "type": "Selector", "name": "x" }""" },
        { "a bad child", """{ "type": "Selector", "children": [ 3 ] }""" },
        { "an unknown member", $$"""{ "type": "{{typeof(Probe).FullName}}", "thresold": 3 }""" },
        { "a read-only member", $$"""{ "type": "{{typeof(Probe).FullName}}", "ReadOnly": 3 }""" },
        { "a value of the wrong kind", $$"""{ "type": "{{typeof(Probe).FullName}}", "threshold": "seven" }""" },
        { "a fraction for an int", $$"""{ "type": "{{typeof(Probe).FullName}}", "threshold": 1.5 }""" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void A_bad_description_is_a_format_error(string what, string json)
    {
        var error = Record.Exception(() => BehaviourTreeReader.Read(json));
        Assert.True(error is FormatException, $"{what}: {error?.GetType().Name ?? "no error"}");
    }
}
