namespace Tarvo;

/// <summary>
/// Where a world lives: the process's own place, or a host's. <see cref="Engine.Reset"/> puts a fresh world in
/// the current place. Code running in a host's flow (its thread, and the threads and tasks it starts) sees the
/// host's world, and the process's again once the host is gone; a thread that carries no flow (the plugin's audio
/// and error threads) sees the world of the newest living host, or the process's when no host lives.
/// </summary>
/// <remarks>Any thread may read <see cref="Current"/>; hosts enter and leave on their own thread.</remarks>
internal sealed class WorldSlot
{
    private static readonly Lock Gate = new();
    private static readonly AsyncLocal<WorldSlot?> Ambient = new();
    private static readonly List<WorldSlot> Hosted = [];
    private static readonly WorldSlot Process = new(new World());
    private static WorldSlot _fallback = Process;

    private World _world;

    public WorldSlot(World world) => _world = world;

    /// <summary>The world in this place.</summary>
    public World World
    {
        get => Volatile.Read(ref _world);
        set => Volatile.Write(ref _world, value);
    }

    /// <summary>The place of the calling flow: its host's, else the newest host's, else the process's.</summary>
    public static WorldSlot Current => Ambient.Value ?? Volatile.Read(ref _fallback);

    /// <summary>Makes <paramref name="slot"/> the place of the calling flow; returns the one it replaces, for <see cref="Leave"/>.</summary>
    public static WorldSlot? Enter(WorldSlot slot)
    {
        var previous = Ambient.Value;
        Ambient.Value = slot;
        lock (Gate)
        {
            Hosted.Add(slot);
            Volatile.Write(ref _fallback, slot);
        }
        return previous;
    }

    /// <summary>
    /// Ends <paramref name="slot"/>: the calling flow, if still in it, goes back to <paramref name="previous"/> or to the
    /// process's place (not to another host's).
    /// </summary>
    public static void Leave(WorldSlot slot, WorldSlot? previous)
    {
        if (Ambient.Value == slot) Ambient.Value = previous ?? Process;
        lock (Gate)
        {
            Hosted.Remove(slot);
            Volatile.Write(ref _fallback, Hosted.Count > 0 ? Hosted[^1] : Process);
        }
    }
}
