/*
 * Supplies the machine's current UTC time, read afresh on each access.
 */
namespace Engine;

public sealed class SystemUtcClock : IUtcClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}
