using System.Globalization;
using System.Text;

namespace Brandelwick.Engine.Android;

/// <summary>
/// The maker's package-list plug-in, desktop edition. Its four static calls answer from
/// <see cref="AndroidDevice"/>: the installed games, the screen density, and a toast in the window.
/// </summary>
public sealed class PackageListerPlugin : IJavaPlugin
{
    public const string ClassName = "com.omrid.PackageLister.PackageLister";

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "GetPackageList":
                Expect(method, args, 2);
                return GetPackageList(Arg<string>(method, args, 1));
            case "GetDensity":
                Expect(method, args, 1);
                return (int)Math.Round(AndroidDevice.ScreenDpi, MidpointRounding.ToEven);
            case "DisplayToast":
                Expect(method, args, 3);
                Toast.Show(Arg<string>(method, args, 1) ?? "", Arg<int>(method, args, 2));
                return null;
            case "ForceEndToast":
                Expect(method, args, 0);
                Toast.Cancel();
                return null;
            default:
                throw new JavaException($"java.lang.NoSuchMethodError: {ClassName}.{method}");
        }
    }

    /// <summary>
    /// The settings list already names only the maker's games, so every one of them answers a search;
    /// each name is followed by "," as the phone plug-in does.
    /// </summary>
    private static string GetPackageList(string? searchString)
    {
        _ = searchString;
        var sb = new StringBuilder();
        foreach (var p in AndroidDevice.InstalledPackages) sb.Append(p).Append(',');
        return sb.ToString();
    }

    private static void Expect(string method, object?[] args, int count)
    {
        if (args.Length != count)
            throw new JavaException(string.Create(CultureInfo.InvariantCulture, $"{ClassName}.{method} takes {count} arguments, got {args.Length}"));
    }

    private static T? Arg<T>(string method, object?[] args, int index) => args[index] switch
    {
        null => default,
        T t => t,
        var other => throw new JavaException($"{ClassName}.{method}: argument {index} is {other.GetType().Name}, not {typeof(T).Name}"),
    };
}
