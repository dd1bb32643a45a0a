using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick;

/// <summary>
/// A strip along the top of every screen while this run cannot save: the player's own file could not be read
/// and could not be moved aside, so the game leaves it untouched and must say that nothing is being kept.
/// </summary>
public class SaveNotice : Component
{
    public const string ObjectName = "SaveNotice";

    /// <summary>The line shown; the strip's text child carries it.</summary>
    public string Message = "";

    /// <summary>The line for this run, or null when everything is saved.</summary>
    public static string? CurrentMessage()
    {
        var reasons = new List<string>();
        if (Prefs.Store.NotSavingReason is { } prefs) reasons.Add("progress is not saved this run (" + prefs + ")");
        if (!GameSettings.Current.CanSave) reasons.Add("settings are not saved this run (" + GameSettings.FileName + " could not be read and could not be moved aside)");
        if (reasons.Count == 0) return null;
        var line = string.Join("; ", reasons);
        return char.ToUpperInvariant(line[0]) + line[1..] + ". See " + GameSetup.LogFileName + ".";
    }

    /// <summary>Adds the strip to a scene being built when this run cannot save; it is kept across scene loads with the other run-long objects.</summary>
    public static SceneObject? CreateIfNeeded(Scene scene)
    {
        var message = CurrentMessage();
        if (message == null) return null;
        var root = Ui.Canvas(scene, ObjectName, sortOrder: 50);
        root.AddComponent<SaveNotice>().Message = message;
        // Thin and along the very top edge, above the pause button and the countdown.
        var strip = Ui.Panel(root, "Strip", Ui.Top, new Vector2(1240, 20), Vector2.Zero,
            new Color(0.55f, 0.1f, 0.1f, 0.9f), blocksClicks: false);
        strip.GetComponent<Image>()!.CornerRadius = 6f;
        Ui.FullText(strip, "Text", message, fontSize: 14f);
        return root;
    }

    protected override void OnCreated() => Log.Info("On screen: " + Message);
}
