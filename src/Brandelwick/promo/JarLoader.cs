/*
 * Calls static methods of a Java plug-in to list packages, read the display density and show or
 * cancel a toast. Each public static call first runs GetInstance, which makes the scene object
 * while ScriptReady is unset and looks up the Java handles while either is missing. The call then
 * tests what it was given, and without a handle it falls back to an empty list, the engine's own
 * density or a log line.
 */
using Brandelwick.Engine;
using Brandelwick.Engine.Android;

namespace Brandelwick;

/// <summary>
/// Bridge to the phone's package-list plug-in. The state is class-wide: the component only marks that
/// the bridge exists, and the handles are fetched on first use and kept for the whole process.
/// </summary>
public class JarLoader : Component
{
    public const string PluginClassName = "com.omrid.PackageLister.PackageLister";

    public static bool LoggingEnabled;
    public static bool ScriptReady;
    public static JavaObject? ActivityContext;
    /// <summary>
    /// Shares its name with its type: JavaClass.Find below resolves to the type's static method,
    /// while CallStatic runs on the instance held here.
    /// </summary>
    public static JavaClass? JavaClass;

    protected override void OnCreated()
    {
        if (ScriptReady)
        {
            // Removes the whole scene object, not just this component, and leaves ScriptReady set
            // because the earlier bridge still stands.
            Destroy(Object);
            DebugLog("Destroyed duplicate JarLoader!");
            return;
        }
        ScriptReady = true;
    }

    /// <summary>
    /// Returns the plug-in's raw text, or "" when a handle is missing or Java gives null, so
    /// InstalledGames can test and split it without a null case.
    /// </summary>
    public static string GetPackageList(string searchString)
    {
        GetInstance();
        DebugLog("Getting package list..");
        string? output = "";
        if (JavaClass != null && ActivityContext != null)
        {
            DebugLog("About to get package list, here we go!");
            output = JavaClass.CallStatic<string>("GetPackageList", ActivityContext, searchString);
        }
        else
        {
            DebugLog("The Java class or ActivityContext wasn't ready when getting package list!");
        }
        DebugLog("Getting package list..");
        DebugLog(string.IsNullOrEmpty(output) ? "Output was null or empty!" : "Output: " + output);
        return output ?? "";
    }

    public static int GetDensity()
    {
        GetInstance();
        DebugLog("Getting display density..");
        if (JavaClass != null && ActivityContext != null)
            return JavaClass.CallStatic<int>("GetDensity", ActivityContext);
        DebugLog("Failed to get display density!");
        // Halves go to the even neighbour: 160.5 gives 160 and 161.5 gives 162.
        return (int)Math.Round(AndroidDevice.ScreenDpi, MidpointRounding.ToEven);
    }

    public static void DisplayToastMessage(string inString)
    {
        GetInstance();
        if (JavaClass != null)
        {
            JavaClass.CallStatic("DisplayToast", ActivityContext, inString, 5);
            DebugLog("Toast has been popped!");
        }
        else
        {
            DebugLog("The Java class wasn't ready when displaying a toast!");
        }
    }

    public static void CancelToastMessage()
    {
        GetInstance();
        if (JavaClass != null)
        {
            JavaClass.CallStatic("ForceEndToast");
            DebugLog("Toast has been cancelled!");
        }
        else
        {
            DebugLog("The Java class wasn't ready when cancelling a toast!");
        }
    }

    private static void GetInstance()
    {
        DebugLog("Running GetInstance..");
        if (!ScriptReady)
        {
            var obj = Runtime.ActiveScene.CreateObject("JarLoaderObj");
            obj.AddComponent<JarLoader>();
            obj.KeepAcrossSceneLoads();
            ScriptReady = true;
            DebugLog("JarLoader was created");
        }
        // Both handles are fetched again if either is missing. A failed attach leaves them as they
        // were, so callers must still test for null.
        if (ActivityContext != null && JavaClass != null) return;
        if (JavaVm.AttachCurrentThread() < 0)
        {
            DebugLog("Failed to attach current thread to Java (Dalvik) VM");
            return;
        }
        ActivityContext = HostPlayer.GetStaticObjectField(HostPlayer.CurrentActivityField);
        JavaClass = JavaClass.Find(PluginClassName);
    }

    /// <summary>
    /// Only the output is switched by the flag; callers build their message strings either way.
    /// </summary>
    private static void DebugLog(string message)
    {
        if (LoggingEnabled) Log.Info(message);
    }

    /// <summary>Clears the bridge for a fresh run in the same process.</summary>
    internal static void ResetStatics()
    {
        LoggingEnabled = false;
        ScriptReady = false;
        ActivityContext = null;
        JavaClass = null;
    }
}
