using System.Runtime.InteropServices;

namespace Sorvane.Binding;

/// <summary>A plugin result code with the value the operation yielded.</summary>
/// <typeparam name="T">The value's type (32-bit integer, 64-bit float or <see cref="FrameTimestamp"/>).</typeparam>
[StructLayout(LayoutKind.Sequential)]
public readonly struct ResultWithValue<T>
    where T : unmanaged
{
    /// <summary>A result alone; <see cref="Value"/> is zero.</summary>
    public ResultWithValue(Result result)
    {
        Value = default;
        Result = result;
    }

    /// <summary>A value alone; <see cref="Result"/> is <see cref="Result.OK"/>.</summary>
    public ResultWithValue(T value)
    {
        Value = value;
        Result = Result.OK;
    }

    /// <summary>A value and its result.</summary>
    public ResultWithValue(T value, Result result)
    {
        Value = value;
        Result = result;
    }

    /// <summary>The value; meaningful when <see cref="Result"/> is <see cref="Result.OK"/>.</summary>
    public T Value { get; }

    /// <summary>The plugin's result code.</summary>
    public Result Result { get; }

    /// <inheritdoc/>
    public override string ToString() => Result == Result.OK ? Value.ToString() ?? "" : ResultText.Of(Result);
}
