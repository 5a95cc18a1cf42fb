namespace Pawnstorm.Protocol;

/// <summary>
/// Object ids. An object a device spawns has the creator's player number in bits 20 to 30 and a counter in bits
/// 0 to 19. An object of a loaded scene has bit 31 set, the scene load's number in bits 16 to 30 and its place
/// among the scene's networked objects in bits 0 to 15, so every device names it alike without asking.
/// </summary>
public static class SceneObjectIds
{
    public const int MaxSeq = 0x7FFF;
    public const int MaxCreator = 0x7FF;
    public const int MaxCounter = 0xFFFFF;

    public static uint ForScene(int seq, int ordinal) => 0x8000_0000u | ((uint)(seq & MaxSeq) << 16) | (uint)(ordinal & 0xFFFF);

    public static uint ForSpawn(int creator, int counter) => ((uint)(creator & MaxCreator) << 20) | (uint)(counter & MaxCounter);

    public static bool IsScene(uint id) => (id & 0x8000_0000u) != 0;

    public static int SceneSeq(uint id) => (int)((id >> 16) & MaxSeq);

    public static int Creator(uint id) => IsScene(id) ? 0 : (int)(id >> 20);
}
