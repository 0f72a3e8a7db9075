/*
 * Pins down the small pieces under the audio binding: struct layout, result codes and their texts,
 * object handles, one-time deletion and indexed native memory. The tests build their own objects
 * and open no stream. ObjectHandles is static, so the handle tests work with tokens they allocated
 * themselves, and release them again.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sorvane.Binding;

namespace Sorvane.Tests.Binding;

public class BindingBasicsTests
{
    [Fact]
    public void Structs_that_cross_the_boundary_have_the_plugins_layout()
    {
        // Marshal gives the marshalled size and Unsafe the size in managed memory. They have to
        // agree, because array code steps through native memory by ElementSize: element 1 starts
        // at byte 16.
        Assert.Equal(16, Marshal.SizeOf<FrameTimestamp>());
        Assert.Equal(16, Unsafe.SizeOf<FrameTimestamp>());
        Assert.Equal(0, (int)Marshal.OffsetOf<FrameTimestamp>(nameof(FrameTimestamp.Position)));
        Assert.Equal(8, (int)Marshal.OffsetOf<FrameTimestamp>(nameof(FrameTimestamp.Timestamp)));
        Assert.Equal(16, NativeArray<FrameTimestamp>.ElementSize);
    }

    [Theory]
    [InlineData(Result.ErrorDisconnected, -899)]
    [InlineData(Result.ErrorInternal, -896)]
    [InlineData(Result.ErrorTimeout, -885)]
    [InlineData(Result.Reserved10, -870)]
    [InlineData(Result.ErrorClosed, -869)]
    public void Result_codes_keep_their_numbers(Result result, int number) => Assert.Equal(number, (int)result);

    [Fact]
    public void Results_are_written_by_name_else_by_number()
    {
        Assert.Equal("ErrorDisconnected", ResultText.Of((Result)(-899)));
        // No member of Result has the value -897, so the text falls back to the number.
        Assert.Equal("-897", ResultText.Of((Result)(-897)));
        Assert.Equal("OK", ResultText.Of(Result.OK));
    }

    [Fact]
    public void ResultWithValue_constructors_fill_the_missing_half()
    {
        var fromResult = new ResultWithValue<int>(Result.ErrorTimeout);
        Assert.Equal(0, fromResult.Value);
        Assert.Equal(Result.ErrorTimeout, fromResult.Result);
        var fromValue = new ResultWithValue<double>(2.5);
        Assert.Equal(Result.OK, fromValue.Result);
        Assert.Equal(2.5, fromValue.Value);
    }

    [Fact]
    public void Handles_resolve_while_live_and_never_after_free()
    {
        Assert.Null(ObjectHandles.Resolve(0));
        var first = new object();
        nint token = ObjectHandles.Allocate(first);
        Assert.NotEqual(0, token);
        Assert.Same(first, ObjectHandles.Resolve(token));
        Assert.True(ObjectHandles.Release(token));
        Assert.False(ObjectHandles.Release(token));
        // Release answers true just once, and the token is dead from then on.
        Assert.Null(ObjectHandles.Resolve(token));
        // The freed slot is reused: the old token still resolves to nothing.
        nint next = ObjectHandles.Allocate(new object());
        Assert.Null(ObjectHandles.Resolve(token));
        Assert.NotNull(ObjectHandles.Resolve(next));
        ObjectHandles.Release(next);
        // A number that was not handed out here gives null instead of an exception.
        Assert.Null(ObjectHandles.Resolve(123456789));
    }

    [Fact]
    public void A_handle_keeps_an_otherwise_unreferenced_object_alive()
    {
        // The weak reference does not hold the object, so its survival through the collections is
        // owed to the handle.
        var (token, weak) = AllocateUnreferenced();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.True(weak.IsAlive);
        Assert.NotNull(ObjectHandles.Resolve(token));
        ObjectHandles.Release(token);
    }

    /// <summary>
    /// Allocating in a method of its own leaves the test without a local variable that refers to
    /// the target.
    /// </summary>
    private static (nint, WeakReference) AllocateUnreferenced()
    {
        var target = new object();
        return (ObjectHandles.Allocate(target), new WeakReference(target));
    }

    [Fact]
    public void NativeInstance_deletes_once_and_without_deleter_only_marks_disposed()
    {
        int deletes = 0;
        nint seen = 0;
        var instance = new NativeInstance(() => 42, p => { deletes++; seen = p; });
        Assert.Equal(42, instance.NativePointer);
        instance.Dispose();
        instance.Dispose();
        Assert.Equal(1, deletes);
        Assert.Equal(42, seen);
        Assert.True(instance.IsDisposed);

        // With a null deleter there is nothing to call, yet Dispose still has to set the flag.
        var bare = new NativeInstance(7, null);
        bare.Dispose();
        Assert.True(bare.IsDisposed);
    }

    [Fact]
    public unsafe void NativeArray_reads_and_writes_native_memory()
    {
        var memory = stackalloc FrameTimestamp[2];
        var array = new NativeArray<FrameTimestamp>((nint)memory, 2);
        // Index 1 lands 16 bytes into the block; reading it back through the raw pointer shows
        // that no copy is involved.
        array[1] = new FrameTimestamp { Position = 5, Timestamp = 9 };
        Assert.Equal(5, memory[1].Position);
        Assert.Equal(9, array[1].Timestamp);
    }
}
