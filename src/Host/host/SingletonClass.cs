namespace NR;

/// <summary>A plain single instance, made on first use and kept until the process ends.</summary>
public abstract class SingletonClass<T> where T : class, new()
{
    protected static T? _instance;

    public static T Instance => _instance ??= new T();
}
