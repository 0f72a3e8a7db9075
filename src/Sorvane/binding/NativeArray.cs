using System.Runtime.CompilerServices;

namespace Sorvane.Binding;

/// <summary>A typed view over native memory; elements are copied in and out.</summary>
/// <remarks>The owner of the memory keeps it alive and keeps indexes within 0 .. <see cref="Length"/> − 1; nothing is checked.</remarks>
/// <typeparam name="T">An unmanaged element type.</typeparam>
public readonly unsafe struct NativeArray<T>
    where T : unmanaged
{
    private readonly byte* _pointer;

    /// <summary>A view of <paramref name="length"/> elements at <paramref name="pointer"/>.</summary>
    public NativeArray(nint pointer, int length)
    {
        _pointer = (byte*)pointer;
        Length = length;
    }

    /// <summary>Number of elements.</summary>
    public int Length { get; }

    /// <summary>Size in bytes of one element as laid out in native memory.</summary>
#pragma warning disable CA1000 // a fact of the element type, read as NativeArray<float>.ElementSize
    public static int ElementSize => sizeof(T);
#pragma warning restore CA1000

    /// <summary>The memory's address.</summary>
    public nint Pointer => (nint)_pointer;

    /// <summary>Copies element <paramref name="index"/> out of, or into, native memory.</summary>
    public T this[int index]
    {
        get => Unsafe.ReadUnaligned<T>(_pointer + (nint)index * sizeof(T));
        set => Unsafe.WriteUnaligned(_pointer + (nint)index * sizeof(T), value);
    }

    /// <summary>The memory as a span (no copy).</summary>
    public Span<T> AsSpan() => new(_pointer, Length);
}
