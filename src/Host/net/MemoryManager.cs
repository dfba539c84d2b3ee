/// <summary>Tallies of memory use by kind, for the main loop.</summary>
public class MemoryManager
{
    public enum MEM_TYPE
    {
        MEM_ACTOR = 1,
        MEM_SKILL = 2,
        MEM_AUDIO = 3,
        MEM_AMOUNT = 4,
    }

    private static MemoryManager? instance;

    // Slot 0 is never used; MEM_AMOUNT counts the kinds.
    private readonly double[] sizes = new double[(int)MEM_TYPE.MEM_AMOUNT];

    public static MemoryManager getInstance() => instance ??= new MemoryManager();

    public void AddMemory(MEM_TYPE type, double size)
    {
        if (IsTally(type)) sizes[(int)type] += size;
    }

    public void RemoveMemory(MEM_TYPE type, double size)
    {
        if (IsTally(type)) sizes[(int)type] -= size;
    }

    public double getMemorySize(MEM_TYPE type) => IsTally(type) ? sizes[(int)type] : 0;

    private static bool IsTally(MEM_TYPE type) => type >= MEM_TYPE.MEM_ACTOR && type <= MEM_TYPE.MEM_AUDIO;
}
