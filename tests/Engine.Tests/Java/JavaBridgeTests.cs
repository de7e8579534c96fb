/*
 * Pins the C# side of a simulated Java bridge, where AndroidJavaClass and AndroidJavaObject calls
 * reach classes registered in JavaBridge and results come back converted. RegisterSdk installs a
 * static Sdk class and a Bundle class backed by FakeBundle, while Listener receives calls going
 * the other way. A recorder can log the traffic. Registrations and recorder are static and cleared
 * by Runtime.Reset, so a test registers its classes before it creates handles; a handle to an
 * unknown class throws unless a lenient recording is running.
 */
namespace Engine.Tests.Java;

[Collection("Runtime")]
public sealed class JavaBridgeTests : IDisposable
{
    public JavaBridgeTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>A key-value holder like the platform's bundle, answering calls by overriding TryInvoke.</summary>
    sealed class FakeBundle() : JavaObjectImpl("android.os.Bundle")
    {
        /// <summary>
        /// Keeps the arguments as they arrived, so a test can check that a long is still a long.
        /// </summary>
        public readonly Dictionary<string, object?> values = new();

        /// <summary>
        /// Returning false means the method is unknown here, which the bridge reports as an
        /// AndroidJavaException naming it. The put methods return true and leave the result null,
        /// as a void method would.
        /// </summary>
        protected internal override bool TryInvoke(string method, object?[] args, out object? result)
        {
            result = null;
            switch (method)
            {
                // A repeated key overwrites its value, so size counts distinct keys and not calls.
                case "putString" or "putLong" or "putBoolean" or "putDouble": values[(string)args[0]!] = args[1]; return true;
                case "size": result = values.Count; return true;
                default: return false;
            }
        }
    }

    sealed class Listener() : AndroidJavaProxy("org.example.Listener")
    {
        public readonly List<string> heard = new();
        /// <summary>
        /// Private, since it has no modifier, so the callback test also shows that dispatch by name
        /// reaches non-public methods.
        /// </summary>
        void onState(bool hasData) => heard.Add("state " + hasData);
        /// <summary>
        /// Mixed parameter types: a call with two ints works only if the second is widened to long.
        /// </summary>
        public int add(int a, long b) => (int)(a + b);
        /// <summary>
        /// Declares a handle type, so the bridge must wrap the raw Java object before calling it.
        /// </summary>
        public void withObject(AndroidJavaObject o) => heard.Add("object " + o.javaClassName);
    }

    static void RegisterSdk(List<object?[]> calls, Func<AndroidJavaProxy?>? listenerSink = null)
    {
        // Shared by the setListener and fire delegates, which keep it alive after this method
        // returns. setListener must be called before fire, as fire uses it without a null check.
        AndroidJavaProxy? listener = null;
        JavaBridge.RegisterClass("com.example.Sdk", new JavaClassDefinition()
            .StaticMethod("logEvent", args => calls.Add(args))
            .StaticMethod("getCID", _ => "cid-42")
            .StaticMethod("getCount", _ => 3)
            .StaticMethod("fail", _ => throw new InvalidOperationException("no network"))
            .StaticMethod("makeBundle", _ => new FakeBundle())
            .StaticMethod("setListener", args => { listener = (AndroidJavaProxy)args[0]!; })
            .StaticMethod("fire", args => listener!.Invoke("onState", [args[0]]))
            .StaticField("SDK_INT", 33));
        // Declares just a constructor; calls on the object are answered by FakeBundle.TryInvoke.
        JavaBridge.RegisterClass("android.os.Bundle", new JavaClassDefinition().Constructor(_ => new FakeBundle()));
    }

    [Fact]
    public void StaticCallsReachTheRegisteredClassWithTheirArguments()
    {
        var calls = new List<object?[]>();
        RegisterSdk(calls);
        var sdk = new AndroidJavaClass("com.example.Sdk");
        sdk.CallStatic("logEvent", "0002 StartGame", 5);
        // Assert.Single returns the only logged call, so this checks the number of calls and the
        // argument values together.
        Assert.Equal(["0002 StartGame", 5], Assert.Single(calls));
        Assert.Equal("cid-42", sdk.CallStatic<string>("getCID"));
        Assert.Equal(3L, sdk.CallStatic<long>("getCount")); // widened as the bridge converts return values
        Assert.Equal(33, sdk.GetStatic<int>("SDK_INT"));
        sdk.SetStatic("SDK_INT", 21);
        // A new handle sees the changed value, because static fields belong to the registered
        // class and not to the handle that set them.
        Assert.Equal(21, new AndroidJavaClass("com.example.Sdk").GetStatic<int>("SDK_INT"));
    }

    [Fact]
    public void ObjectsAreBuiltCalledAndPassedAsJavaObjects()
    {
        RegisterSdk(new());
        var bundle = new AndroidJavaObject("android.os.Bundle");
        bundle.Call("putString", "name_s", "gc_20001");
        bundle.Call("putLong", "count", 4L);
        Assert.Equal(2, bundle.Call<int>("size"));
        // Implementation is the object behind the handle, which lets the test look past the bridge
        // at what was stored.
        var impl = Assert.IsType<FakeBundle>(bundle.Implementation);
        Assert.Equal(4L, impl.values["count"]);

        // Instance fields need no declaration: Set creates one, while Get on a name never set
        // throws. Static fields differ, as SetStatic throws for an undeclared name.
        bundle.Set("mFlag", true);
        Assert.True(bundle.Get<bool>("mFlag"));

        object? received = null;
        JavaBridge.RegisterClass("com.example.Sink", new JavaClassDefinition().StaticMethod("take", a => { received = a[0]; }));
        new AndroidJavaClass("com.example.Sink").CallStatic("take", bundle);
        Assert.Same(impl, received); // the Java side sees the object, not the C# handle

        // Returns raw Java objects in an array; the bridge must wrap each element in its own
        // handle to give the AndroidJavaObject array asked for below.
        JavaBridge.RegisterClass("com.example.Many", new JavaClassDefinition().StaticMethod("all", _ => new JavaObjectImpl[] { impl, new FakeBundle() }));
        var many = new AndroidJavaClass("com.example.Many").CallStatic<AndroidJavaObject[]>("all");
        Assert.Same(impl, many[0].Implementation);
        Assert.Equal("android.os.Bundle", many[1].javaClassName);

        // An object returned from a call gets a working handle, just like one built by its
        // constructor.
        var made = new AndroidJavaClass("com.example.Sdk").CallStatic<AndroidJavaObject>("makeBundle");
        Assert.Equal("android.os.Bundle", made.javaClassName);
        made.Call("putBoolean", "on", true);
        Assert.Equal(1, made.Call<int>("size"));
    }

    /// <summary>
    /// Pairs the text the message must contain with the call that should fail. The calls are
    /// lambdas, so nothing runs until the test has registered the classes. The last row makes an
    /// instance call on a class handle, which has no object behind it, and expects the class to be
    /// named.
    /// </summary>
    public static TheoryData<string, Action> MissingMembers => new()
    {
        { "com.example.Nowhere", () => _ = new AndroidJavaClass("com.example.Nowhere") },
        { "com.example.Nowhere", () => _ = new AndroidJavaObject("com.example.Nowhere") },
        { "nosuchMethod", () => new AndroidJavaClass("com.example.Sdk").CallStatic("nosuchMethod", 1) },
        { "nosuchMethod", () => new AndroidJavaClass("com.example.Sdk").CallStatic<int>("nosuchMethod") },
        { "NO_FIELD", () => new AndroidJavaClass("com.example.Sdk").GetStatic<int>("NO_FIELD") },
        { "NO_FIELD", () => new AndroidJavaClass("com.example.Sdk").SetStatic("NO_FIELD", 1) },
        { "getData", () => new AndroidJavaObject("android.os.Bundle").Call("getData") },
        { "mMissing", () => new AndroidJavaObject("android.os.Bundle").Get<int>("mMissing") },
        { "com.example.Sdk", () => new AndroidJavaClass("com.example.Sdk").Call("instanceOnClass") },
    };

    [Theory]
    [MemberData(nameof(MissingMembers))]
    public void MissingClassesAndMembersThrowNamingThem(string named, Action call)
    {
        // Must come before the call, or the rows about members would stop at an unknown class and
        // never reach the member.
        RegisterSdk(new());
        var e = Assert.Throws<AndroidJavaException>(call);
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void FailuresInsideJavaCodeSurfaceAsJavaExceptions()
    {
        RegisterSdk(new());
        // The exception thrown by the delegate comes out wrapped: the message has both the reason
        // and the method name, and the first exception stays available as InnerException.
        var e = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Sdk").CallStatic("fail"));
        Assert.Contains("no network", e.Message);
        Assert.Contains("fail", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void ProxiesDispatchJavaCallbacksToTheMethodOfTheSameName()
    {
        RegisterSdk(new());
        var listener = new Listener();
        var sdk = new AndroidJavaClass("com.example.Sdk");
        sdk.CallStatic("setListener", listener);
        // The full round trip: the static call runs the fire delegate, which invokes the stored
        // proxy, which finds onState by name.
        sdk.CallStatic("fire", true);
        Assert.Equal(["state True"], listener.heard);

        Assert.Equal(5, listener.Invoke("add", [2, 3])); // int and long arguments converted to the parameters
        listener.Invoke("withObject", [new FakeBundle()]);
        Assert.Equal("object android.os.Bundle", listener.heard[^1]);
        // A callback with no matching method throws and names both the Java interface and the
        // method.
        var e = Assert.Throws<AndroidJavaException>(() => listener.Invoke("onGone", []));
        Assert.Contains("org.example.Listener.onGone", e.Message);
    }

    [Fact]
    public void RecordingKeepsEveryCallWithJavaTypes()
    {
        RegisterSdk(new());
        // The registered classes still answer while the recorder listens, so these calls need
        // RegisterSdk first.
        using var rec = JavaBridge.StartRecording();
        var sdk = new AndroidJavaClass("com.example.Sdk");
        sdk.CallStatic("logEvent", "6000 IAD_request", "interstitial", 0);
        var bundle = new AndroidJavaObject("android.os.Bundle");
        bundle.Call("putLong", "level", 3L);
        // One argument for each remaining kind, so a single call covers the whole type mapping
        // checked below.
        sdk.CallStatic("logEvent", 1.5f, 2.5, true, bundle, new Listener(), null);

        var calls = rec.calls;
        // Two logEvent calls, one constructor and one putLong. Creating the class handle is not
        // recorded, while building an object is.
        Assert.Equal(4, calls.Count);
        Assert.Equal(("com.example.Sdk", "logEvent", true), (calls[0].className, calls[0].method, calls[0].isStatic));
        Assert.Equal(["java.lang.String", "java.lang.String", "int"], calls[0].argTypes);
        Assert.Equal(["6000 IAD_request", "interstitial", 0], calls[0].argValues);
        Assert.Equal(JavaCallKind.Constructor, calls[1].kind);
        Assert.Equal(("android.os.Bundle", "putLong", false), (calls[2].className, calls[2].method, calls[2].isStatic));
        Assert.Equal(["java.lang.String", "long"], calls[2].argTypes);
        // Objects and proxies are listed by Java class name and not by C# type. A null has no
        // class, so it appears as the word null.
        Assert.Equal(["float", "double", "boolean", "android.os.Bundle", "org.example.Listener", "null"], calls[3].argTypes);
        // Strings are quoted and numbers are not, and the Java types follow in a second pair of
        // brackets.
        Assert.Equal("com.example.Sdk.logEvent(\"6000 IAD_request\", \"interstitial\", 0) (java.lang.String, java.lang.String, int)", calls[0].ToString());
        Assert.Equal(2, rec.CallsTo("logEvent").Count);
    }

    [Fact]
    public void LenientRecordingAnswersDefaultsForAMissingJavaSide()
    {
        // Nothing is registered here, yet handles can be created and calls succeed. Each call
        // answers with the default of the requested type: null for string, 0 for int.
        using var rec = JavaBridge.StartRecording(lenient: true);
        var host = new AndroidJavaClass("com.korvane.Missing");
        Assert.Null(host.CallStatic<string>("getCID"));
        Assert.Equal(0, host.CallStatic<int>("getNumber"));
        var map = new AndroidJavaObject("java.util.HashMap");
        map.Call<string>("put", "k", "v");
        // Building the map is logged under the name the JVM gives constructors, and its place in
        // the list shows that calls are kept in order.
        Assert.Equal(["getCID", "getNumber", "<init>", "put"], rec.calls.Select(c => c.method));
    }

    [Fact]
    public void RuntimeResetForgetsClassesAndRecording()
    {
        RegisterSdk(new());
        // Left running on purpose, with no using, so that the reset is what has to clear it.
        JavaBridge.StartRecording();
        Runtime.Reset();
        Assert.False(JavaBridge.IsRegistered("com.example.Sdk"));
        Assert.Null(JavaBridge.Recorder);
        // With the registration gone, even creating the handle fails, as for a class never
        // registered.
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Sdk"));
    }
}
