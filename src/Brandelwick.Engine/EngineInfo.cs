/*
 * Holds the engine's name as a constant, copied into using code at compile time.
 */
namespace Brandelwick.Engine;

public static class EngineInfo
{
    public const string Name = "Brandelwick.Engine";
}
