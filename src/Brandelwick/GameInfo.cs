/*
 * Holds the identifier as a compile-time constant, equal to GameSetup.Identifier, which Configure
 * assigns.
 */
namespace Brandelwick;

public static class GameInfo
{
    public const string Identifier = "com.brandelwick.driving";
}
