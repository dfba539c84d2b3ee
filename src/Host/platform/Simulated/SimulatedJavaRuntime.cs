/*
 * Runs a Java side in memory: classes are tables of .NET handlers, and callers reach them only
 * through disposable handles. FindClass, NewObject and CurrentActivity hand out the handles, whose
 * calls go to Invoke, which picks a method by name, argument kinds and result kind, or to
 * InvokeExact, which takes a method id from GetMethodId. Both unwrap the arguments, record the
 * call, run the handler and return its raw result, and the handle then wraps an object result in a
 * new handle. One lock guards the class table, the call list, the planned failures and the
 * counters, but handlers run outside it.
 */
using Platform.Device;

namespace Platform.Simulated;

/// <summary>A Java object inside the simulated runtime: its class and whatever state the class keeps.</summary>
public sealed class JavaInstance(JavaClassDef type, object? state)
{
    public JavaClassDef Type { get; } = type;
    /// <summary>
    /// Holds what the constructor handler returned. For a Java string object it is the .NET string,
    /// which Convert relies on.
    /// </summary>
    public object? State { get; set; } = state;

    /// <summary>
    /// Falls back to the class name when there is no snapshot function or it gives null.
    /// </summary>
    public override string ToString() => Type.Snapshot?.Invoke(this)?.ToString() ?? Type.Name;
}

/// <summary>One method or constructor of a simulated class, with the signature it must be called by.</summary>
public sealed class JavaMethodDef
{
    internal JavaMethodDef(string name, string signature, bool isStatic, Func<JavaInstance?, object?[], object?> handler)
    {
        Name = name;
        // Parsed once here, so a malformed signature throws FormatException while the class is
        // being defined, not at the first call.
        Signature = signature;
        (Parameters, Result) = JavaSignature.Parse(signature);
        IsStatic = isStatic;
        Handler = handler;
    }

    public string Name { get; }
    public string Signature { get; }
    public JavaType[] Parameters { get; }
    public JavaType Result { get; }
    public bool IsStatic { get; }
    /// <summary>
    /// Receives the instance, or null for static methods and constructors, and the arguments after
    /// Convert has run.
    /// </summary>
    internal Func<JavaInstance?, object?[], object?> Handler { get; }
}

/// <summary>A simulated Java class: its static methods, constructors and instance methods.</summary>
public sealed class JavaClassDef(string name)
{
    /// <summary>
    /// Order matters: Invoke takes the first method that fits, so an overload taking
    /// java/lang/Object hides a later one taking a string when both have the same name, parameter
    /// count and result.
    /// </summary>
    private readonly List<JavaMethodDef> _methods = [];

    /// <summary>The dotted name ("java.util.HashMap").</summary>
    public string Name { get; } = name;

    public string SlashName => Name.Replace('.', '/');

    public IReadOnlyList<JavaMethodDef> Methods => _methods;

    /// <summary>How an instance is written into the call record (a copy of its state); none means its class name.</summary>
    public Func<JavaInstance, object?>? Snapshot { get; set; }

    public JavaClassDef Static(string name, string signature, Func<object?[], object?> handler)
    {
        _methods.Add(new JavaMethodDef(name, signature, true, (_, a) => handler(a)));
        return this;
    }

    public JavaClassDef Method(string name, string signature, Func<JavaInstance, object?[], object?> handler)
    {
        _methods.Add(new JavaMethodDef(name, signature, false, (self, a) => handler(self!, a)));
        return this;
    }

    /// <summary>A constructor; the handler gives the new instance's state.</summary>
    public JavaClassDef Constructor(string signature, Func<object?[], object?> state)
    {
        // Stored as static because no instance exists yet when it runs; NewObject wraps the
        // returned state in one. The signature should end in V, so that AsDeclared leaves text
        // state as it is.
        _methods.Add(new JavaMethodDef("<init>", signature, true, (_, a) => state(a)));
        return this;
    }
}

/// <summary>One call that reached the simulated Java side, with its arguments as the Java side saw them.</summary>
public sealed record JavaCallRecord(string ClassName, string Method, string Signature, IReadOnlyList<object?> Arguments, bool IsStatic)
{
    /// <summary>
    /// Stays null while the handler is running, since the record is listed before the outcome is
    /// known. An object result is kept as its snapshot, not as the live instance.
    /// </summary>
    public object? Result { get; internal set; }

    /// <summary>The Java failure the call ended with, if any.</summary>
    public JavaException? Failure { get; internal set; }
}

/// <summary>
/// A Java side in memory. Classes are defined with their exact methods and signatures; a call
/// whose name, argument kinds or result kind match no method fails the way a device does, with a
/// <see cref="JavaException"/>. Every call is recorded, and open handles are counted so tests can
/// see that every handle was released.
/// </summary>
public sealed class SimulatedJavaRuntime : IJavaBridge
{
    private readonly object _lock = new();
    private readonly Dictionary<string, JavaClassDef> _classes = new(StringComparer.Ordinal);
    private readonly List<JavaCallRecord> _calls = [];
    /// <summary>
    /// Keyed by dotted class name and method name without a signature, so one entry covers all
    /// overloads; "&lt;init&gt;" stands for the constructors.
    /// </summary>
    private readonly Dictionary<(string, string), string> _failures = [];
    private int _openHandles;

    private readonly JavaClassDef _stringClass;

    public SimulatedJavaRuntime()
    {
        // Kept in a field because AsDeclared needs the class to build Java string objects.
        _stringClass = Define(JavaBuiltins.StringClass());
        Define(JavaBuiltins.HashMapClass());
    }

    /// <summary>The class of the object that <see cref="CurrentActivity"/> hands out; none means there is no activity.</summary>
    public JavaInstance? Activity { get; set; }

    /// <summary>How many times the activity was looked up.</summary>
    public int ActivityLookups { get; private set; }

    public int OpenHandles
    {
        get
        {
            lock (_lock) return _openHandles;
        }
    }

    public IReadOnlyList<JavaCallRecord> Calls
    {
        get
        {
            // Copies the list, so a caller can go through it while new calls are added. The
            // records themselves are shared and may still receive their result.
            lock (_lock) return _calls.ToArray();
        }
    }

    public void ClearCalls()
    {
        lock (_lock) _calls.Clear();
    }

    public JavaClassDef Define(JavaClassDef type)
    {
        // A second definition with the same name replaces the first, but handles and instances
        // already made keep the class they were given.
        lock (_lock) _classes[type.Name] = type;
        return type;
    }

    public bool IsDefined(string className)
    {
        lock (_lock) return _classes.ContainsKey(className);
    }

    /// <summary>Makes every later call of that method throw on the Java side, like a device-side exception.</summary>
    public void FailCalls(string className, string method, string message)
    {
        lock (_lock) _failures[(className, method)] = message;
    }

    public void StopFailing(string className, string method)
    {
        lock (_lock) _failures.Remove((className, method));
    }

    public IJavaClass FindClass(string className)
    {
        // The lookup comes first, so an unknown class throws without a handle being counted.
        var type = Lookup(className);
        return new ClassHandle(this, type);
    }

    public IJavaObject NewObject(string className, params object?[] args)
    {
        var type = Lookup(className);
        // The Void passed here is not compared with anything, because ctor turns off the result
        // check. If the constructor fails, no handle has been opened yet.
        var state = Invoke(type, "<init>", args, JavaType.Void, isStatic: true, self: null, ctor: true);
        return new ObjectHandle(this, new JavaInstance(type, state));
    }

    public IJavaObject CurrentActivity()
    {
        // Counted before the check for null, so lookups that fail are included.
        lock (_lock) ActivityLookups++;
        var activity = Activity ?? throw new JavaException("java.lang.NullPointerException", "there is no current activity");
        // Each lookup opens a new handle on the same instance; releasing one leaves the others
        // usable.
        return new ObjectHandle(this, activity);
    }

    private JavaClassDef Lookup(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (_lock)
        {
            // Names are compared exactly and in the form used at definition, so
            // "java/util/HashMap" does not find "java.util.HashMap".
            if (_classes.TryGetValue(className, out var t)) return t;
        }
        throw new JavaException("java.lang.ClassNotFoundException", className);
    }

    private void Opened()
    {
        lock (_lock) _openHandles++;
    }

    private void Closed()
    {
        lock (_lock) _openHandles--;
    }

    private object? Invoke(JavaClassDef type, string name, object?[]? args, JavaType wanted, bool isStatic, JavaInstance? self, bool ctor = false)
    {
        // A bare null given to a params parameter arrives as a null array; it is read as one null
        // argument.
        args ??= [null];
        var values = new object?[args.Length];
        // Unwrapping comes before matching and recording, so a released handle or an unsupported
        // value throws and leaves no call record.
        for (var i = 0; i < args.Length; i++) values[i] = Unwrap(args[i]);

        JavaMethodDef? found = null;
        foreach (var m in type.Methods)
        {
            if (m.Name != name || m.IsStatic != isStatic || m.Parameters.Length != args.Length) continue;
            // A constructor's caller has no result type to ask for, so only its arguments decide.
            if (!ctor && !ResultMatches(m.Result, wanted)) continue;
            var ok = true;
            for (var i = 0; i < args.Length && ok; i++) ok = Accepts(m.Parameters[i], values[i]);
            if (!ok) continue;
            // The search ends at the first fit and does not look for a closer one. A null argument
            // fits any object parameter, so with null the order of definition can decide between
            // overloads.
            found = m;
            break;
        }

        // Recorded before the outcome is checked, so calls that match no method are listed too,
        // with a signature built from what the caller passed. The arguments are snapshotted now
        // because the handler may change the objects' state.
        var record = new JavaCallRecord(type.Name, name, found?.Signature ?? Describe(args, wanted), Snapshot(values), isStatic);
        lock (_lock) _calls.Add(record);

        if (found is null)
        {
            var e = new JavaException("java.lang.NoSuchMethodError",
                $"no {(isStatic && !ctor ? "static " : "")}method {name}{Describe(args, wanted)} in {type.Name}");
            record.Failure = e;
            throw e;
        }

        string? failure;
        // Looked up only once a method has matched, so a wrong signature still reports
        // NoSuchMethodError. The handler is not run for a planned failure, and an empty message
        // still counts as one.
        lock (_lock) _failures.TryGetValue((type.Name, name), out failure);
        if (failure is not null)
        {
            var e = new JavaException("java.lang.RuntimeException", failure);
            record.Failure = e;
            throw e;
        }

        object? result;
        try
        {
            result = found.Handler(self, Convert(found, values));
        }
        catch (JavaException e)
        {
            record.Failure = e;
            throw;
        }
        catch (Exception e)
        {
            // Other exceptions from a handler become a Java RuntimeException that keeps only the
            // message, so callers see a handler's failure as a JavaException.
            var j = new JavaException("java.lang.RuntimeException", e.Message);
            record.Failure = j;
            throw j;
        }
        record.Result = result is JavaInstance ji ? ji.Type.Snapshot?.Invoke(ji) ?? ji.Type.Name : result;
        // Returns the raw value; the handles turn a JavaInstance into a handle, while NewObject
        // uses the value as state.
        return AsDeclared(found.Result, result);
    }

    // A method declared to give an object gives text back as a Java string object.
    private object? AsDeclared(JavaType declared, object? result) =>
        result is string s && declared.Kind == JavaKind.Object && declared.ClassName != JavaType.StringClass
            ? new JavaInstance(_stringClass, s)
            : result;

    /// <summary>
    /// Kinds must be equal, with no widening: asking for a long does not find a method that returns
    /// int.
    /// </summary>
    private static bool ResultMatches(JavaType declared, JavaType wanted)
    {
        if (wanted.Kind != declared.Kind) return false;
        if (wanted.Kind != JavaKind.Object) return true;
        // A caller asking for any object never gets a method declared to return String, and a
        // caller asking for a string gets only those. A method declared to return java/lang/Object
        // is therefore not found by Call<string>, even if its handler returns text.
        return wanted.ClassName == JavaSignature.ObjectWildcard ? declared.ClassName != JavaType.StringClass : wanted.ClassName == declared.ClassName;
    }

    /// <summary>
    /// Checks one argument without widening, boxing or inheritance. An int is refused for a long
    /// parameter and also for java/lang/Object, null is refused for primitives, and an instance
    /// fits only its own class or java/lang/Object.
    /// </summary>
    private static bool Accepts(JavaType p, object? v) => p.Kind switch
    {
        JavaKind.Boolean => v is bool,
        JavaKind.Int => v is int,
        JavaKind.Long => v is long,
        JavaKind.Float => v is float,
        JavaKind.Double => v is double,
        JavaKind.Object => v switch
        {
            null => true,
            string => p.ClassName is JavaType.StringClass or JavaType.ObjectClass or "java/lang/CharSequence",
            JavaInstance o => p.ClassName == JavaType.ObjectClass || p.ClassName == o.Type.SlashName,
            _ => false,
        },
        _ => false,
    };

    // Java strings made as objects reach String parameters as text.
    private static object?[] Convert(JavaMethodDef m, object?[] values)
    {
        // Works on a copy, so the caller's array keeps its instances. Parameters of other classes,
        // java/lang/Object included, still receive the JavaInstance itself.
        var r = (object?[])values.Clone();
        for (var i = 0; i < r.Length; i++)
            if (m.Parameters[i].ClassName == JavaType.StringClass && r[i] is JavaInstance { State: string s }) r[i] = s;
        return r;
    }

    /// <summary>
    /// Reading Instance throws ObjectDisposedException for a released handle. A bare JavaInstance
    /// is refused by the last case, since callers are expected to hold handles.
    /// </summary>
    private object? Unwrap(object? a) => a switch
    {
        null or string or bool or int or long or float or double => a,
        ObjectHandle h => h.Instance,
        IJavaObject => throw new ArgumentException("A Java object from another bridge cannot be passed here."),
        _ => throw new ArgumentException($"A {a.GetType().Name} cannot be passed to Java."),
    };

    private static object?[] Snapshot(object?[] values)
    {
        // Instances are replaced by their snapshot or class name, so the record holds no live
        // object.
        var r = new object?[values.Length];
        for (var i = 0; i < values.Length; i++)
            r[i] = values[i] is JavaInstance o ? o.Type.Snapshot?.Invoke(o) ?? o.Type.Name : values[i];
        return r;
    }

    /// <summary>
    /// Writes the call as the caller made it, with the result they asked for. One string argument
    /// and any object wanted gives "(Ljava/lang/String;)Ljava/lang/Object;", and a null argument
    /// appears as the word null.
    /// </summary>
    private static string Describe(object?[] args, JavaType wanted) =>
        "(" + string.Concat(args.Select(JavaSignature.DescribeArgument)) + ")" +
        (wanted.ClassName == JavaSignature.ObjectWildcard ? "Ljava/lang/Object;" : wanted.Descriptor);

    /// <summary>
    /// Each object result opens another handle, which the caller must dispose; text, primitives and
    /// null pass through.
    /// </summary>
    private object? ToResult(object? value) => value is JavaInstance o ? new ObjectHandle(this, o) : value;

    private sealed class ClassHandle : IJavaClass
    {
        private readonly SimulatedJavaRuntime _runtime;
        private readonly JavaClassDef _type;
        private bool _disposed;

        public ClassHandle(SimulatedJavaRuntime runtime, JavaClassDef type)
        {
            _runtime = runtime;
            _type = type;
            // Counted on creation and taken off by the first Dispose, which keeps OpenHandles
            // balanced.
            runtime.Opened();
        }

        public string Name => _type.Name;

        public void CallStatic(string method, params object?[] args)
        {
            ThrowIfDisposed();
            // Asks for void, so a method that returns a value is not found by this form.
            _runtime.Invoke(_type, method, args, JavaType.Void, isStatic: true, self: null);
        }

        public T CallStatic<T>(string method, params object?[] args)
        {
            ThrowIfDisposed();
            // ResultOf runs before Invoke, so an unsupported T throws before anything is recorded.
            var r = _runtime.Invoke(_type, method, args, JavaSignature.ResultOf(typeof(T)), isStatic: true, self: null);
            // The cast unboxes exactly, so a handler must return the .NET type its signature
            // declares; a boxed int does not become a long here.
            return (T)_runtime.ToResult(r)!;
        }

        public void Dispose()
        {
            // Further calls do nothing, so one handle lowers the count only once.
            if (_disposed) return;
            _disposed = true;
            _runtime.Closed();
        }

        private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
    }

    private sealed class ObjectHandle : IJavaObject
    {
        private readonly SimulatedJavaRuntime _runtime;
        private bool _disposed;

        public ObjectHandle(SimulatedJavaRuntime runtime, JavaInstance instance)
        {
            _runtime = runtime;
            Instance = instance;
            runtime.Opened();
        }

        public JavaInstance Instance
        {
            get
            {
                // The check sits in the getter, so members that go through Instance, and passing
                // the handle as an argument, fail once it is released.
                ObjectDisposedException.ThrowIf(_disposed, this);
                return field;
            }
        }

        public string ClassName => Instance.Type.Name;

        public void Call(string method, params object?[] args) =>
            _runtime.Invoke(Instance.Type, method, args, JavaType.Void, isStatic: false, self: Instance);

        public T Call<T>(string method, params object?[] args)
        {
            var r = _runtime.Invoke(Instance.Type, method, args, JavaSignature.ResultOf(typeof(T)), isStatic: false, self: Instance);
            return (T)_runtime.ToResult(r)!;
        }

        public JavaMethodId GetMethodId(string method, string signature)
        {
            var type = Instance.Type;
            // Compares the signature text exactly and skips static methods. The lookup itself is
            // not recorded as a call.
            foreach (var m in type.Methods)
                if (!m.IsStatic && m.Name == method && m.Signature == signature) return new JavaMethodId(type.Name, method, signature);
            throw new JavaException("java.lang.NoSuchMethodError", $"no method {method}{signature} in {type.Name}");
        }

        public object? CallMethod(JavaMethodId method, params object?[] args)
        {
            var type = Instance.Type;
            // An id holds only names and text, so one taken from an object of another class has to
            // be refused before InvokeExact searches this class.
            if (method.ClassName != type.Name)
                throw new JavaException("java.lang.IllegalArgumentException", $"{method.Name} belongs to {method.ClassName}, not {type.Name}");
            var (_, result) = JavaSignature.Parse(method.Signature);
            // Does not choose the method here; InvokeExact uses it only to word the error for
            // wrong arguments.
            var wanted = result.Kind == JavaKind.Object && result.ClassName != JavaType.StringClass
                ? new JavaType(JavaKind.Object, JavaSignature.ObjectWildcard)
                : result;
            // Found by signature, so only that exact method may answer.
            var r = _runtime.InvokeExact(type, method, args, wanted, Instance);
            // The caller owns the new handle and must test the value, as its static type is only
            // object.
            return r is JavaInstance o ? new ObjectHandle(_runtime, o) : r;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _runtime.Closed();
        }

        /// <summary>
        /// Tests the flag first because Instance would throw on a released handle.
        /// </summary>
        public override string ToString() => _disposed ? "(released Java object)" : Instance.ToString();
    }

    private object? InvokeExact(JavaClassDef type, JavaMethodId id, object?[]? args, JavaType wanted, JavaInstance self)
    {
        // Expects an id that GetMethodId found in this class, since First throws
        // InvalidOperationException when nothing matches.
        var m = type.Methods.First(x => !x.IsStatic && x.Name == id.Name && x.Signature == id.Signature);
        args ??= [null];
        var values = args.Select(Unwrap).ToArray();
        var record = new JavaCallRecord(type.Name, id.Name, id.Signature, Snapshot(values), false);
        lock (_lock) _calls.Add(record);
        // The lengths are compared first because Zip stops at the shorter list, so one argument
        // for two parameters would otherwise pass. The call is already recorded, so a refused one
        // is listed with its failure.
        if (m.Parameters.Length != values.Length || !m.Parameters.Zip(values).All(p => Accepts(p.First, p.Second)))
        {
            var e = new JavaException("java.lang.IllegalArgumentException",
                $"{id.Name}{id.Signature} called with {Describe(args, wanted)}");
            record.Failure = e;
            throw e;
        }
        object? result;
        try
        {
            // The handler gets the converted copy, in which string objects for String parameters
            // have become text, just as in Invoke.
            result = m.Handler(self, Convert(m, values));
        }
        catch (Exception e) when (e is not JavaException)
        {
            var j = new JavaException("java.lang.RuntimeException", e.Message);
            record.Failure = j;
            throw j;
        }
        record.Result = result is JavaInstance ji ? ji.Type.Snapshot?.Invoke(ji) ?? ji.Type.Name : result;
        // Text from a method declared to return another object class comes back as a Java string
        // instance, which CallMethod then wraps in a handle.
        return AsDeclared(m.Result, result);
    }
}
