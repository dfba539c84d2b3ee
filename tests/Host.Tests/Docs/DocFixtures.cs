namespace Host.Tests.Docs;

/// <summary>A class with documented and undocumented members, for the generator's comment check.</summary>
public class HalfDocumentedFixture
{
    /// <summary>Has a comment.</summary>
    public int Documented;

    public int NotDocumented;

    public void Bare()
    {
    }

    /// <summary>Only one overload carries the comment.</summary>
    public void Twice(int a) => _ = a;

    public void Twice(string b) => _ = b;
}

public class BareFixture
{
    /// <summary>Has a comment, though its class has none.</summary>
    public int Value;
}

/// <summary>Inherits the undocumented member; it must not be reported a second time.</summary>
public sealed class InheritingFixture : HalfDocumentedFixture
{
}
