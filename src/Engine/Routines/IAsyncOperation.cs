namespace Engine.Routines;

/// <summary>Something that finishes later (a request, a scene load); a routine can wait for it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0..1; 1 once done.</summary>
    float Progress { get; }
}
