/*
 * Tests the Java bridge against C# classes that stand in for a plugin, its activity and a callback
 * interface. The constructor registers them in JavaRegistry under Java names and Dispose
 * unregisters them, so each test starts with its own registrations. Calls go by name through
 * JavaClass and JavaObject to the sample members, whose names are looked up as strings and so must
 * match the tests exactly. Results come back as return values, through the static Last, or through
 * the calls the Handler proxy collects.
 */
using Thumpmeter.Platform.Android;

namespace Thumpmeter.Platform.Tests.Android;

/// <summary>A "Java" class as a plugin would register it.</summary>
public static class SampleJavaPlugin
{
    /// <summary>
    /// Each record overload writes its own signature here, so a test can tell which one ran. It is
    /// static and outlives a test; a case must expect text that no earlier call left behind.
    /// </summary>
    public static string Last = string.Empty;

    public static readonly object currentActivity = new SampleActivity("main");

    /// <summary>
    /// A property, yet the tests read it through GetStatic as they would a Java static field.
    /// </summary>
    public static int count => 3;

    public static void record() => Last = "()";

    public static void record(string text) => Last = "(String) " + text;

    public static void record(string text, int number) => Last = $"(String, int) {text} {number}";

    public static void record(float value) => Last = $"(float) {value}";

    public static bool isReady(string name) => name == "ready";

    /// <summary>
    /// Takes the reference itself, so a caller sees the Java class name that the bridge gives the
    /// object or proxy it passed.
    /// </summary>
    public static string describe(JavaObject reference) => reference.ClassName;

    /// <summary>
    /// The bridge should report this exception type as java.lang.IllegalStateException, with the
    /// message kept.
    /// </summary>
    public static void fail() => throw new InvalidOperationException("not set up");

    /// <summary>Calls the proxy back as Java code would, returning what it answered.</summary>
    public static bool askProxy(JavaObject handler, string question)
    {
        handler.Call("onMessage", "asked", question);
        return handler.Call<bool>("isAllowed", question);
    }

    /// <summary>
    /// The parameter is the map type and not JavaObject, so the bridge has to unwrap the reference
    /// before the call.
    /// </summary>
    public static int mapSize(JavaHashMap map) => map.size();
}

public sealed class SampleActivity(string name)
{
    public string Name { get; } = name;

    public string title() => "activity " + Name;
}

public sealed class JavaAccessTests : IDisposable
{
    private const string PluginName = "net.example.tests.SamplePlugin";
    private const string ActivityName = "net.example.tests.SampleActivity";
    private const string HandlerName = "net.example.tests.SampleHandler";

    public JavaAccessTests()
    {
        JavaRegistry.RegisterClass(PluginName, typeof(SampleJavaPlugin));
        JavaRegistry.RegisterClass(ActivityName, typeof(SampleActivity));
        // An interface is registered by its method names alone; Handler supplies methods with
        // these names.
        JavaRegistry.RegisterInterface(HandlerName, "onMessage", "isAllowed");
    }

    /// <summary>
    /// The registry is static, so names left in it would stay visible to later tests.
    /// </summary>
    public void Dispose()
    {
        JavaRegistry.Unregister(PluginName);
        JavaRegistry.Unregister(ActivityName);
        JavaRegistry.Unregister(HandlerName);
    }

    private sealed class Handler() : JavaProxy(HandlerName)
    {
        public readonly List<string> Calls = [];

        public int CallingThread;

        /// <summary>
        /// Private, unlike isAllowed: the expected calls below show that the proxy reaches both.
        /// </summary>
        private void onMessage(string name, string data)
        {
            CallingThread = Environment.CurrentManagedThreadId;
            Calls.Add(name + ":" + data);
        }

        public bool isAllowed(string question) => question == "yes";
    }

    [Fact]
    public void Unknown_classes_and_interfaces_throw_class_not_found()
    {
        var cls = Assert.Throws<JavaException>(() => new JavaClass("net.example.Missing"));
        Assert.Equal(JavaException.ClassNotFound, cls.JavaClassName);
        Assert.Equal("java.lang.ClassNotFoundException: net.example.Missing", cls.Message);
        Assert.Equal(JavaException.ClassNotFound, Assert.Throws<JavaException>(() => new JavaObject("net.example.Missing")).JavaClassName);
        Assert.Throws<JavaException>(() => new UnknownInterfaceProxy());
    }

    /// <summary>
    /// The base constructor looks the interface up, so creating this proxy is already enough to
    /// throw.
    /// </summary>
    private sealed class UnknownInterfaceProxy() : JavaProxy("net.example.NoSuchInterface");

    [Theory]
    [InlineData(new object[0], "()")]
    [InlineData(new object[] { "a" }, "(String) a")]
    [InlineData(new object[] { "a", 7 }, "(String, int) a 7")]
    [InlineData(new object[] { 2.5f }, "(float) 2.5")]
    public void Static_calls_pick_the_overload_by_argument_types(object[] arguments, string expected)
    {
        using var plugin = new JavaClass(PluginName);
        // The array is passed as the whole argument list, so the empty one selects record() and {
        // "a", 7 } selects the (String, int) overload.
        plugin.CallStatic("record", arguments);
        Assert.Equal(expected, SampleJavaPlugin.Last);
    }

    [Fact]
    public void Results_fields_and_refused_calls()
    {
        using var plugin = new JavaClass(PluginName);
        Assert.True(plugin.CallStatic<bool>("isReady", "ready"));
        Assert.False(plugin.CallStatic<bool>("isReady", "later"));
        Assert.Equal(3, plugin.GetStatic<int>("count"));
        // The activity arrives wrapped in a reference; its class name is the registered Java name,
        // not the C# type name.
        using (var activity = plugin.GetStatic<JavaObject>("currentActivity"))
        {
            Assert.Equal(ActivityName, activity.ClassName);
            Assert.Equal("activity main", activity.Call<string>("title"));
            Assert.Equal(ActivityName, plugin.CallStatic<string>("describe", activity));
        }

        // Java does not widen an int argument to float, nor call a void method for a boolean result.
        Assert.Equal(JavaException.NoSuchMethod, Assert.Throws<JavaException>(() => plugin.CallStatic("record", 1.5)).JavaClassName);
        Assert.Equal(JavaException.NoSuchMethod, Assert.Throws<JavaException>(() => plugin.CallStatic<bool>("record")).JavaClassName);
        Assert.Equal(JavaException.NoSuchField, Assert.Throws<JavaException>(() => plugin.GetStatic<JavaObject>("nothing")).JavaClassName);
        // A plain object is refused as an illegal argument, not reported as a missing overload.
        Assert.Equal(JavaException.IllegalArgument, Assert.Throws<JavaException>(() => plugin.CallStatic("record", new object())).JavaClassName);
    }

    [Fact]
    public void A_throwing_java_method_surfaces_as_an_exception_of_the_call()
    {
        using var plugin = new JavaClass(PluginName);
        var thrown = Assert.Throws<JavaException>(() => plugin.CallStatic("fail"));
        Assert.Equal(JavaException.IllegalState, thrown.JavaClassName);
        Assert.Equal("java.lang.IllegalStateException: not set up", thrown.Message);
        Assert.IsType<InvalidOperationException>(thrown.InnerException);
    }

    [Fact]
    public void Maps_and_strings_are_made_and_filled_through_a_method_found_by_signature()
    {
        // Counted before the first reference is made; each one made below must be disposed before
        // the comparison at the end.
        var before = JavaRegistry.LiveReferences;
        using var mapClass = new JavaClass(JavaRegistry.HashMapClass);
        var put = mapClass.GetMethodID("put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;");
        var map = new JavaObject(JavaRegistry.HashMapClass);
        foreach (var (key, value) in new[] { ("a", "1"), ("b", "2"), ("a", "3") })
        {
            var k = new JavaObject(JavaRegistry.StringClass, key);
            var v = new JavaObject(JavaRegistry.StringClass, value);
            // As in Java, put returns the value it replaced: nothing for the first "a" and "b",
            // but a reference to "1" when "a" becomes "3", which has to be released too.
            map.Call(put, k, v)?.Dispose();
            k.Dispose();
            v.Dispose();
        }

        var entries = ((JavaHashMap)map.Instance).Entries().ToList();
        Assert.Equal([new("a", "3"), new("b", "2")], entries);
        using (var plugin = new JavaClass(PluginName))
        {
            Assert.Equal(2, plugin.CallStatic<int>("mapSize", map));
        }

        map.Dispose();
        // Disposed here so that the count can match; the using declaration disposes it again at
        // the end, so a second Dispose must do nothing.
        mapClass.Dispose();
        Assert.Equal(before, JavaRegistry.LiveReferences);
        Assert.Throws<ObjectDisposedException>(() => map.Call(put, "x", "y"));
        // The name exists but the one-parameter signature does not, so the lookup has to compare
        // the whole signature.
        Assert.Equal(JavaException.NoSuchMethod, Assert.Throws<JavaException>(() =>
            new JavaClass(JavaRegistry.HashMapClass).GetMethodID("put", "(Ljava/lang/Object;)Ljava/lang/Object;")).JavaClassName);
    }

    [Fact]
    public void A_proxy_receives_java_calls_of_its_interface_on_the_calling_thread_with_void_and_boolean_results()
    {
        var handler = new Handler();
        using var plugin = new JavaClass(PluginName);
        var answers = new bool[2];
        var thread = new Thread(() =>
        {
            answers[0] = plugin.CallStatic<bool>("askProxy", handler, "yes");
            answers[1] = plugin.CallStatic<bool>("askProxy", handler, "no");
        });
        thread.Start();
        // Join makes sure both calls have ended before the answers and the handler's fields are
        // read.
        thread.Join();

        Assert.Equal([true, false], answers);
        Assert.Equal(["asked:yes", "asked:no"], handler.Calls);
        // The callback ran on the thread that made the Java call and was not passed to the test's
        // own thread.
        Assert.Equal(thread.ManagedThreadId, handler.CallingThread);
        Assert.Equal(HandlerName, plugin.CallStatic<string>("describe", handler));
    }
}
