namespace Platform.Device;

/// <summary>
/// The bridge to the phone's Java side: static calls on classes, objects made from classes, and
/// the activity that runs the game. Methods are found by name and by the kinds of the arguments
/// given (text, bool, 32- and 64-bit integers, 32- and 64-bit floats, null, Java objects); the
/// result kind asked for must match the method's result exactly.
/// </summary>
public interface IJavaBridge
{
    /// <summary>A fresh handle to a class; dispose it when the call is done.</summary>
    IJavaClass FindClass(string className);

    /// <summary>A new object made by the class's constructor that takes <paramref name="args"/>.</summary>
    IJavaObject NewObject(string className, params object?[] args);

    /// <summary>The activity running the game, looked up afresh each time; dispose it after the call.</summary>
    IJavaObject CurrentActivity();
}

/// <summary>A handle to a Java class, valid until disposed.</summary>
public interface IJavaClass : IDisposable
{
    string Name { get; }

    void CallStatic(string method, params object?[] args);

    /// <typeparam name="T">bool, int, long, float, double, string or <see cref="IJavaObject"/>.</typeparam>
    T CallStatic<T>(string method, params object?[] args);
}

/// <summary>A handle to a Java object, valid until disposed.</summary>
public interface IJavaObject : IDisposable
{
    string ClassName { get; }

    void Call(string method, params object?[] args);

    T Call<T>(string method, params object?[] args);

    /// <summary>Finds an instance method by its exact type signature, such as "(Ljava/lang/String;)Z".</summary>
    JavaMethodId GetMethodId(string method, string signature);

    /// <summary>Calls a method found by <see cref="GetMethodId"/>; an object result is a handle the caller disposes.</summary>
    object? CallMethod(JavaMethodId method, params object?[] args);
}

/// <summary>An instance method found by its signature.</summary>
public readonly record struct JavaMethodId(string ClassName, string Name, string Signature);

/// <summary>
/// A failure on the Java side: no such class or method, a wrong argument, or an exception thrown
/// by the method itself. <see cref="JavaClass"/> names the Java exception's class.
/// </summary>
public sealed class JavaException(string javaClass, string message) : Exception(javaClass + ": " + message)
{
    public string JavaClass { get; } = javaClass;
}
