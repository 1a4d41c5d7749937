/*
 * Checks the load context that gives each client its own copies of the app's assemblies while the
 * test harness and the framework stay shared. The tests load assemblies or find types by name,
 * then compare identities between contexts and with the default one, which is what typeof and
 * direct member access in this code reach. Each test unloads the contexts it makes, and the last
 * one checks that an unloaded context is really collected.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Manor.Engine;
using Manor.Testing.Fixture;

namespace Manor.Testing.Tests;

public sealed class ClientLoadContextTests
{
    /// <summary>
    /// Names with the expected answer. Manor.Testing.Fixture is isolated while Manor.Testing is
    /// not, so a test on the name's prefix would not do, and a name that matches no assembly must
    /// give false rather than throw.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "Manor.Engine", true },
        { "Manor.Game", true },
        { "Manor.Protocol", true },
        { "LiteNetLib", true },
        { "Manor.Testing.Fixture", true },
        { "Manor.Testing", false },
        { "Manor.Testing.Tests", false },
        { "xunit.core", false },
        { "xunit.assert", false },
        { "Microsoft.TestPlatform.CoreUtilities", false },
        { "System.Runtime", false },
        { "Not.An.Assembly", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Only_app_assemblies_of_the_output_folder_are_loaded_per_client(string name, bool isolated)
    {
        var context = new ClientLoadContext("rules");
        try
        {
            Assert.Equal(isolated, context.IsIsolated(name));
            Assert.Equal(isolated, context.IsolatedAssemblyNames().Contains(name));
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void Each_context_has_its_own_copies_and_shares_the_harness()
    {
        var a = new ClientLoadContext("a");
        var b = new ClientLoadContext("b");
        try
        {
            var defaults = new Dictionary<string, Assembly>
            {
                ["Manor.Engine"] = typeof(Runtime).Assembly,
                ["Manor.Testing.Fixture"] = typeof(ProbeStatics).Assembly,
                ["LiteNetLib"] = typeof(LiteNetLib.NetManager).Assembly,
                ["Manor.Game"] = AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName("Manor.Game")),
                ["Manor.Protocol"] = AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName("Manor.Protocol")),
            };
            foreach (var (name, inDefault) in defaults)
            {
                var inA = a.LoadApp(name);
                var inB = b.LoadApp(name);
                // Three separate copies are required per name: A's, B's and the default's. The
                // clients' copies must also be collectible, or Unload could not free them.
                Assert.NotSame(inA, inB);
                Assert.NotSame(inDefault, inA);
                Assert.Same(a, AssemblyLoadContext.GetLoadContext(inA));
                Assert.True(inA.IsCollectible);
            }

            // References between app assemblies resolve inside the context.
            var probe = a.FindType("Manor.Testing.Fixture.LifecycleProbe")!;
            Assert.Same(a.LoadApp("Manor.Engine"), probe.BaseType!.Assembly);

            // The harness and xunit must be the very assemblies the test runs with, since a second
            // copy would make types of the same name incompatible.
            Assert.Same(typeof(TestHost).Assembly, a.LoadFromAssemblyName(new AssemblyName("Manor.Testing")));
            Assert.Same(typeof(FactAttribute).Assembly, a.LoadFromAssemblyName(typeof(FactAttribute).Assembly.GetName()));
        }
        finally
        {
            a.Unload();
            b.Unload();
        }
    }

    [Fact]
    public void A_static_set_in_one_context_is_seen_neither_in_another_nor_in_the_default()
    {
        var a = new ClientLoadContext("a");
        var b = new ClientLoadContext("b");
        try
        {
            var markerA = a.FindType("Manor.Testing.Fixture.ProbeStatics")!.GetField(nameof(ProbeStatics.Marker))!;
            var markerB = b.FindType("Manor.Testing.Fixture.ProbeStatics")!.GetField(nameof(ProbeStatics.Marker))!;

            markerA.SetValue(null, "set in A");

            Assert.Equal("set in A", markerA.GetValue(null));
            Assert.Null(markerB.GetValue(null));
            Assert.Null(ProbeStatics.Marker);

            ProbeStatics.Marker = "set in the default";
            try
            {
                Assert.Null(markerB.GetValue(null));
                Assert.Equal("set in A", markerA.GetValue(null));
            }
            finally
            {
                // The default's statics live as long as the test process, and other tests assert
                // that this Marker is null.
                ProbeStatics.Marker = null;
            }
        }
        finally
        {
            a.Unload();
            b.Unload();
        }
    }

    [Theory]
    [InlineData("Manor.Engine.Runtime", "Manor.Engine")]
    [InlineData("Manor.Testing.Fixture.UdpPeer", "Manor.Testing.Fixture")]
    [InlineData("Manor.Engine.SceneObject, Manor.Engine", "Manor.Engine")]
    [InlineData("LiteNetLib.NetManager", "LiteNetLib")]
    public void FindType_loads_the_assembly_a_type_lives_in(string typeName, string assembly)
    {
        var context = new ClientLoadContext("types");
        try
        {
            var type = context.FindType(typeName);

            Assert.NotNull(type);
            Assert.Equal(assembly, type.Assembly.GetName().Name);
            Assert.Same(context, AssemblyLoadContext.GetLoadContext(type.Assembly));
            Assert.True(context.Owns(type));
            // The generic list itself belongs to the shared core library, so a look at the type's
            // own assembly would miss it; Owns has to consider the type argument too.
            Assert.True(context.Owns(typeof(List<>).MakeGenericType(type)));
            Assert.True(context.Owns(type.MakeArrayType()));
            Assert.False(context.Owns(typeof(List<string>)));
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// The first two names exist nowhere; TestHost exists, but in a shared assembly; the last pairs
    /// a real type with the wrong assembly, which must not fall back to a search of the others.
    /// </summary>
    [Theory]
    [InlineData("Manor.Game.NoSuchBootstrap")]
    [InlineData("Manor.Engine.NoSuchType")]
    [InlineData("Manor.Testing.TestHost")]
    [InlineData("Manor.Engine.Runtime, Manor.Testing")]
    public void FindType_answers_null_for_types_not_in_the_clients_own_assemblies(string typeName)
    {
        var context = new ClientLoadContext("types");
        try
        {
            Assert.Null(context.FindType(typeName));
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void An_unloaded_context_is_collected()
    {
        var weak = LoadUseAndUnload();

        Assert.True(ClientLoadContext.WaitForUnload(weak, TimeSpan.FromSeconds(10)), "the context was not collected");
    }

    /// <summary>
    /// Kept out of line so that no local or temporary of this method stays on the caller's stack. A
    /// strong reference to the context or its type there would keep the context alive, and
    /// WaitForUnload would time out.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadUseAndUnload()
    {
        var context = new ClientLoadContext("unload");
        var statics = context.FindType("Manor.Testing.Fixture.ProbeStatics")!;
        // Loading an assembly and setting a static makes the unload cover a context that was used,
        // not an empty one.
        statics.GetField(nameof(ProbeStatics.Marker))!.SetValue(null, "x");
        context.Unload();
        return new WeakReference(context);
    }
}
