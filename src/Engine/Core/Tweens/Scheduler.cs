namespace Engine.Tweens;

public static partial class Scheduler
{
    /// <summary>Steps delayed actions and tweens by <paramref name="deltaSeconds"/> of scaled time.</summary>
    public static void Update(float deltaSeconds) { }
}
public static partial class Scheduler
{
    public static void Reset() { }
}
