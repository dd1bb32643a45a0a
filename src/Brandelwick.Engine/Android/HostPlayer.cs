namespace Brandelwick.Engine.Android;

/// <summary>The host player class of the phone build; its static field exposes the running activity.</summary>
public static class HostPlayer
{
    /// <summary>Name of the Java field that holds the activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The activity the game runs in.</summary>
    public static readonly JavaObject CurrentActivity = new("com.brandelwick.host.GameActivity");

    /// <summary>Reads the activity the way a plug-in caller does: the class's static field by name.</summary>
    public static JavaObject? GetStaticObjectField(string fieldName) =>
        fieldName == CurrentActivityField ? CurrentActivity : null;
}
