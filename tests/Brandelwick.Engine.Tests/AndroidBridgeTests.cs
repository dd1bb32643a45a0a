/*
 * Checks the bridge to Java plug-ins as C# callers meet it: attach the thread, find a class, then
 * call its static methods by name. Failures on the Java side must come back as JavaException,
 * while a failed attach is reported by a negative return code. A headless host is alive around
 * each test, and AndroidDevice supplies the pretend device state.
 */
using Brandelwick.Engine.Android;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Engine.Tests;

public sealed class AndroidBridgeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Attaches the calling thread before the lookup, so a test that starts here can make calls
    /// from its own thread only.
    /// </summary>
    private static JavaClass Lister()
    {
        Assert.Equal(JavaVm.Ok, JavaVm.AttachCurrentThread());
        return JavaClass.Find(PackageListerPlugin.ClassName);
    }

    [Fact]
    public void A_class_that_is_not_there_cannot_be_found()
    {
        var e = Assert.Throws<JavaException>(() => JavaClass.Find("com.example.Missing"));
        Assert.Contains("ClassNotFoundException", e.Message);
    }

    [Fact]
    public void A_thread_must_be_attached_before_it_calls_a_plug_in()
    {
        var lister = Lister();
        JavaException? failure = null;
        var other = new Thread(() =>
        {
            // The class was found on the attached test thread; sharing that object does not attach
            // this one. The exception is caught here because one that escapes a thread would end
            // the process.
            try { lister.CallStatic<int>("GetDensity", HostPlayer.CurrentActivity); }
            catch (JavaException e) { failure = e; }
        });
        other.Start();
        other.Join();
        Assert.NotNull(failure);
        // The same call succeeds on the attached thread, so the failure above came from the thread
        // and not from the method or its argument.
        Assert.Equal(96, lister.CallStatic<int>("GetDensity", HostPlayer.CurrentActivity));
    }

    [Fact]
    public void Without_a_VM_the_attach_step_fails()
    {
        AndroidDevice.JavaVmAvailable = false;
        Assert.True(JavaVm.AttachCurrentThread() < 0);
    }

    [Theory]
    [InlineData("NoSuchCall", 0)]
    [InlineData("GetPackageList", 1)]
    [InlineData("ForceEndToast", 1)]
    public void Unknown_methods_and_wrong_argument_counts_raise_on_the_Java_side(string method, int argumentCount)
    {
        var lister = Lister();
        // GetPackageList takes two arguments, the activity and a string, so passing the activity
        // alone is a wrong count for a method that does exist.
        var args = Enumerable.Repeat<object?>(HostPlayer.CurrentActivity, argumentCount).ToArray();
        Assert.Throws<JavaException>(() => lister.CallStatic(method, args));
    }

    [Fact]
    public void The_package_list_names_every_listed_package_each_followed_by_a_comma()
    {
        // The blank entry must vanish without leaving a stray comma: three entries give two names
        // and two commas.
        AndroidDevice.SetInstalledPackages(["com.quorvin.one", "  ", "com.telsk.two"]);
        var lister = Lister();
        Assert.Equal("com.quorvin.one,com.telsk.two,", lister.CallStatic<string>("GetPackageList", HostPlayer.CurrentActivity, "com.quorvin."));
        AndroidDevice.SetInstalledPackages([]);
        Assert.Equal("", lister.CallStatic<string>("GetPackageList", HostPlayer.CurrentActivity, "com.quorvin."));
    }
}
