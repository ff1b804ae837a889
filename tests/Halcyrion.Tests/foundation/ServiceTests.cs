/*
 * Checks Service, a static registry that holds one instance per type, separately for each thread.
 * Beside the slots it keeps serviceWrapperList, which is null until the first Set and gains a
 * wrapper with each Set that succeeds. Reset empties one slot but leaves its wrapper in the list,
 * while ResetAll empties the slots and drops the list. Because this state outlives a test, the
 * constructor and Dispose both reset it.
 */
using Halcyrion.Core;

namespace Halcyrion.Tests.foundation;

public sealed class ServiceTests : IDisposable
{
    /// <summary>
    /// Loader and Manifest are empty because only their types matter: each type gets a slot of its
    /// own.
    /// </summary>
    private sealed class Loader;

    private sealed class Manifest;

    // xunit may run several tests on one thread; each starts from an empty registry.
    public ServiceTests() => Service.ResetAll();

    public void Dispose() => Service.ResetAll();

    [Fact]
    public void Get_BeforeAnySet_AnswersNothing_AndCreatesNoList()
    {
        Assert.Null(Service.Get<Loader>());
        Assert.False(Service.IsSet<Loader>());
        Assert.Null(Service.serviceWrapperList);
    }

    [Fact]
    public void Set_ThenGet_AnswersTheInstance_PerType()
    {
        var loader = new Loader();
        var manifest = new Manifest();
        Service.Set(loader);
        Service.Set(manifest);

        Assert.Same(loader, Service.Get<Loader>());
        Assert.Same(manifest, Service.Get<Manifest>());
        Assert.True(Service.IsSet<Manifest>());
    }

    [Fact]
    public void Set_Twice_Fails_AndKeepsTheFirstInstance()
    {
        var first = new Loader();
        Service.Set(first);

        var error = Assert.Throws<InvalidOperationException>(() => Service.Set(new Loader()));

        Assert.Equal("An instance of this service class has already been set!", error.Message);
        Assert.Same(first, Service.Get<Loader>());
        // The refused Set must fail before it appends, so the count stays at one.
        Assert.Single(Service.serviceWrapperList!);
    }

    [Fact]
    public void Set_Reset_Set_LeavesTwoWrappers_AndResetAllClearsEverything()
    {
        Service.Set(new Loader());
        Service.Reset<Loader>();
        Assert.False(Service.IsSet<Loader>());
        var second = new Loader();
        Service.Set(second);
        Service.Set(new Manifest());

        Assert.Same(second, Service.Get<Loader>());
        // Two wrappers for Loader, since Reset did not remove the first, and one for Manifest make
        // three.
        Assert.Equal(3, Service.serviceWrapperList!.Count);

        Service.ResetAll();

        Assert.False(Service.IsSet<Loader>());
        Assert.False(Service.IsSet<Manifest>());
        Assert.Null(Service.serviceWrapperList);
        Service.Set(new Loader());
        // The list starts afresh after ResetAll: one wrapper, not the three from before plus one.
        Assert.Single(Service.serviceWrapperList!);
    }

    [Fact]
    public void ResetAndResetAll_WithoutAList_DoNothing_AndASetAfterThemSucceeds()
    {
        Service.ResetAll();
        Service.Reset<Loader>();

        Assert.Null(Service.serviceWrapperList);
        Service.Set(new Loader());
        Assert.True(Service.IsSet<Loader>());
    }

    [Fact]
    public void Set_WithNoInstance_LeavesTheSlotEmpty_ButAppendsAWrapper()
    {
        // Null is accepted without an exception. The list therefore counts calls to Set, not
        // filled slots.
        Service.Set<Loader>(null!);

        Assert.False(Service.IsSet<Loader>());
        Assert.Single(Service.serviceWrapperList!);
    }

    [Fact]
    public void AServiceSetOnOneThread_IsInvisibleOnAnother()
    {
        Service.Set(new Loader());
        // Nullable so that the final check also fails if the worker never assigned it.
        bool? seenElsewhere = null;
        var worker = new Thread(() =>
        {
            seenElsewhere = Service.IsSet<Loader>() || Service.Get<Loader>() is not null;
            // Setting and resetting here must not touch the first thread's slot, which the last
            // assertion finds still filled.
            Service.Set(new Loader());
            Service.ResetAll();
        });
        worker.Start();
        worker.Join();

        Assert.False(seenElsewhere);
        Assert.True(Service.IsSet<Loader>());
    }
}
