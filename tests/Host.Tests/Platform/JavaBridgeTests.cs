/*
 * Checks the simulated Java runtime through its handles: classes are defined with JNI-style
 * signatures, looked up, called with typed arguments, and their calls recorded. Several tests
 * start from RuntimeWithProbe, whose methods log the arguments that reach them, which separates a
 * call that ran from one refused beforehand. The runtime counts open handles, so tests dispose
 * what they open and compare the count with what should remain. The signature theories at the end
 * use the parser alone, with no runtime.
 */
using Platform.Device;
using Platform.Simulated;

namespace Host.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class JavaBridgeTests
{
    private static SimulatedJavaRuntime RuntimeWithProbe(out List<object?[]> seen)
    {
        // A lambda cannot capture an out parameter, so the list lives in a local and is handed to
        // seen at the end.
        var calls = new List<object?[]>();
        var java = new SimulatedJavaRuntime();
        var c = new JavaClassDef("test.Probe");
        c.Static("echo", "(Ljava/lang/String;)Ljava/lang/String;", a => { calls.Add(a); return "echo:" + a[0]; });
        // Unboxing needs the exact type, so these casts hold only if the call was matched to
        // (IF)F, an int and a float, before the lambda runs.
        c.Static("add", "(IF)F", a => { calls.Add(a); return (int)a[0]! + (float)a[1]!; });
        c.Static("flag", "(Z)V", a => { calls.Add(a); return null; });
        c.Static("big", "(J)J", a => { calls.Add(a); return (long)a[0]! * 2; });
        c.Static("maybe", "()Ljava/lang/String;", _ => null);
        java.Define(c);
        seen = calls;
        return java;
    }

    [Fact]
    public void CallsWithTheDeclaredKindsReachTheMethodAndAreRecorded()
    {
        var java = RuntimeWithProbe(out var seen);
        using (var probe = java.FindClass("test.Probe"))
        {
            Assert.Equal("echo:hi", probe.CallStatic<string>("echo", "hi"));
            Assert.Equal(3.5f, probe.CallStatic<float>("add", 1, 2.5f));
            Assert.Equal(84L, probe.CallStatic<long>("big", 42L));
            probe.CallStatic("flag", true);
            Assert.Null(probe.CallStatic<string>("maybe"));
            // The open handle is the class itself; the strings passed and returned have left none
            // behind.
            Assert.Equal(1, java.OpenHandles);
        }
        Assert.Equal(0, java.OpenHandles);
        // Five calls were made, but maybe does not log its arguments, which leaves echo, add, big
        // and flag.
        Assert.Equal(4, seen.Count);
        // Records are in call order and the class lookup adds none, so index 1 is the add call: 1
        // + 2.5f = 3.5f.
        var record = java.Calls[1];
        Assert.Equal(("test.Probe", "add", "(IF)F"), (record.ClassName, record.Method, record.Signature));
        Assert.Equal([1, 2.5f], record.Arguments);
        Assert.Equal(3.5f, record.Result);
    }

    /// <summary>
    /// The return type asked for takes part in the match as well as the arguments, and a call with
    /// no type argument asks for void. No numeric conversion is tried: 1L does not fit I, and the
    /// double 2.5 does not fit F.
    /// </summary>
    public static TheoryData<string, Action<IJavaClass>> WrongCalls => new()
    {
        { "unknown method", c => c.CallStatic("nothing") },
        { "too few arguments", c => c.CallStatic<string>("echo") },
        { "a number for a text", c => c.CallStatic<string>("echo", 5) },
        { "a long for an int", c => c.CallStatic<float>("add", 1L, 2.5f) },
        { "a double for a float", c => c.CallStatic<float>("add", 1, 2.5) },
        { "arguments swapped", c => c.CallStatic<float>("add", 2.5f, 1) },
        { "void asked of a text method", c => c.CallStatic("echo", "x") },
        { "bool asked of a text method", c => c.CallStatic<bool>("echo", "x") },
        { "a text asked of a void method", c => c.CallStatic<string>("flag", true) },
        { "an int for a bool", c => c.CallStatic("flag", 1) },
    };

    [Theory]
    [MemberData(nameof(WrongCalls))]
    public void ACallThatMatchesNoSignatureFailsLikeADeviceError(string why, Action<IJavaClass> call)
    {
        var java = RuntimeWithProbe(out var seen);
        using var probe = java.FindClass("test.Probe");
        // The refusal comes before the method body, so seen stays empty, yet the attempt still
        // leaves one record that carries its Failure.
        var e = Assert.Throws<JavaException>(() => call(probe));
        Assert.Equal("java.lang.NoSuchMethodError", e.JavaClass);
        Assert.Empty(seen);
        Assert.NotNull(java.Calls.Single().Failure);
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void AnUnknownClassIsNotFound()
    {
        var java = new SimulatedJavaRuntime();
        var e = Assert.Throws<JavaException>(() => java.FindClass("no.Such"));
        Assert.Equal("java.lang.ClassNotFoundException", e.JavaClass);
        // A failed lookup must not count as an open handle.
        Assert.Equal(0, java.OpenHandles);
    }

    [Fact]
    public void NullGoesWhereAnObjectGoesAndAReleasedHandleCannotBeUsed()
    {
        var java = RuntimeWithProbe(out _);
        var probe = java.FindClass("test.Probe");
        // The brackets pass one argument that is null; a bare null could be taken for the argument
        // array itself. Joining null to a string adds nothing, hence "echo:".
        Assert.Equal("echo:", probe.CallStatic<string>("echo", [null]));
        probe.Dispose();
        // A second Dispose must change nothing: the count has to stay at 0 and not drop to -1.
        probe.Dispose();
        Assert.Equal(0, java.OpenHandles);
        Assert.Throws<ObjectDisposedException>(() => probe.CallStatic<string>("echo", "x"));
    }

    [Fact]
    public void AHashMapIsFilledThroughPutFoundBySignatureAndPassedAsACopy()
    {
        var java = new SimulatedJavaRuntime();
        java.Define(new JavaClassDef("test.Sink").Static("take", "(Ljava/util/HashMap;)V", _ => null));
        using var map = java.NewObject("java.util.HashMap");
        var put = map.GetMethodId("put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;");
        // As in Java, put returns the value it replaces, so the first put for a key gives null.
        using (var k = java.NewObject("java.lang.String", "键"))
        using (var v = java.NewObject("java.lang.String", "值"))
            Assert.Null(map.CallMethod(put, k, v));
        // This key is a new String object with the same text, so the entry must be found by
        // content and not by handle. The replaced value comes back as a handle of its own, which
        // has to be disposed or the count below would be 2.
        using (var k = java.NewObject("java.lang.String", "键"))
        using (var v = java.NewObject("java.lang.String", "new"))
        using (var old = (IJavaObject?)map.CallMethod(put, k, v))
            Assert.Equal("java.lang.String", old!.ClassName);
        Assert.Equal(1, map.Call<int>("size"));
        // Lookup goes by the declared signature, which takes Object; naming String is refused even
        // though the values put are strings.
        Assert.Throws<JavaException>(() => map.GetMethodId("put", "(Ljava/lang/String;Ljava/lang/String;)V"));

        using (var sink = java.FindClass("test.Sink")) sink.CallStatic("take", map);
        // The record holds a plain dictionary instead of the map's handle, so it can still be read
        // once the map is released.
        var sent = Assert.IsType<Dictionary<string, string?>>(java.Calls.Last().Arguments[0]);
        Assert.Equal(new Dictionary<string, string?> { ["键"] = "new" }, sent);
        Assert.Equal(1, java.OpenHandles); // only the map itself, released by the using
    }

    [Fact]
    public void TheActivityIsLookedUpOnEveryRequestAndAMissingOneIsADeviceError()
    {
        var java = new SimulatedJavaRuntime();
        Assert.Throws<JavaException>(() => java.CurrentActivity());
        // Constructing the activity is enough to make the runtime return it, so the object itself
        // is not kept.
        _ = new SimulatedActivity(java, new ActivitySettings { Locale = "zh_CN" });
        using (var a = java.CurrentActivity()) Assert.Equal("zh_CN", a.Call<string>("gxe_getinfo"));
        using (var a = java.CurrentActivity()) Assert.False(a.Call<bool>("isRootSystem"));
        // The lookup that threw counts too: one failure and two successes make 3.
        Assert.Equal(3, java.ActivityLookups);
        Assert.Equal(0, java.OpenHandles);
    }

    [Fact]
    public void AMethodMadeToFailThrowsOnTheJavaSide()
    {
        var java = RuntimeWithProbe(out var seen);
        // The failure is set by class and method name and strikes before the body runs, so seen
        // stays empty. After StopFailing the handle already open works again.
        java.FailCalls("test.Probe", "echo", "boom");
        using var probe = java.FindClass("test.Probe");
        var e = Assert.Throws<JavaException>(() => probe.CallStatic<string>("echo", "x"));
        Assert.Equal("java.lang.RuntimeException", e.JavaClass);
        Assert.Contains("boom", e.Message);
        Assert.Empty(seen);
        java.StopFailing("test.Probe", "echo");
        Assert.Equal("echo:x", probe.CallStatic<string>("echo", "x"));
    }

    [Theory]
    [InlineData("(Ljava/lang/String;IF)V", 3, "V")]
    [InlineData("()Z", 0, "Z")]
    [InlineData("(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;", 2, "Ljava/lang/Object;")]
    public void SignaturesReadAndWriteBack(string signature, int parameters, string result)
    {
        var (ps, r) = JavaSignature.Parse(signature);
        Assert.Equal(parameters, ps.Length);
        Assert.Equal(result, r.Descriptor);
        Assert.Equal(signature, JavaSignature.Format(ps, r));
    }

    /// <summary>
    /// In order: nothing at all, no parameter list, an unclosed list, void as a parameter, a class
    /// name without its semicolon, and text left over after the return type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("V")]
    [InlineData("(I")]
    [InlineData("(V)V")]
    [InlineData("(Ljava/lang/String)V")]
    [InlineData("()VV")]
    public void BrokenSignaturesAreRefused(string signature) =>
        Assert.Throws<FormatException>(() => JavaSignature.Parse(signature));
}
