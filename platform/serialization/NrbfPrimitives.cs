using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>The primitive types of the format: which runtime types they are, and their bytes.</summary>
internal static class NrbfPrimitives
{
    /// <summary>The format's code of a primitive type; <see cref="NrbfPrimitiveType.None"/> for any other type.</summary>
    public static NrbfPrimitiveType Code(Type t) => Type.GetTypeCode(t) switch
    {
        _ when t.IsEnum => NrbfPrimitiveType.None,
        TypeCode.Boolean => NrbfPrimitiveType.Boolean,
        TypeCode.Byte => NrbfPrimitiveType.Byte,
        TypeCode.Char => NrbfPrimitiveType.Char,
        TypeCode.Decimal => NrbfPrimitiveType.Decimal,
        TypeCode.Double => NrbfPrimitiveType.Double,
        TypeCode.Int16 => NrbfPrimitiveType.Int16,
        TypeCode.Int32 => NrbfPrimitiveType.Int32,
        TypeCode.Int64 => NrbfPrimitiveType.Int64,
        TypeCode.SByte => NrbfPrimitiveType.SByte,
        TypeCode.Single => NrbfPrimitiveType.Single,
        TypeCode.UInt16 => NrbfPrimitiveType.UInt16,
        TypeCode.UInt32 => NrbfPrimitiveType.UInt32,
        TypeCode.UInt64 => NrbfPrimitiveType.UInt64,
        TypeCode.DateTime => NrbfPrimitiveType.DateTime,
        _ when t == typeof(TimeSpan) => NrbfPrimitiveType.TimeSpan,
        _ => NrbfPrimitiveType.None,
    };

    /// <summary>One value as the format stores it: little-endian, a decimal as its invariant text, a date in its raw form (ticks with its kind in the top bits).</summary>
    public static void Write(BinaryWriter w, NrbfPrimitiveType code, object value)
    {
        switch (code)
        {
            case NrbfPrimitiveType.Boolean: w.Write((bool)value); break;
            case NrbfPrimitiveType.Byte: w.Write((byte)value); break;
            case NrbfPrimitiveType.Char: w.Write((char)value); break;
            case NrbfPrimitiveType.Decimal: w.Write(((decimal)value).ToString(CultureInfo.InvariantCulture)); break;
            case NrbfPrimitiveType.Double: w.Write((double)value); break;
            case NrbfPrimitiveType.Int16: w.Write((short)value); break;
            case NrbfPrimitiveType.Int32: w.Write((int)value); break;
            case NrbfPrimitiveType.Int64: w.Write((long)value); break;
            case NrbfPrimitiveType.SByte: w.Write((sbyte)value); break;
            case NrbfPrimitiveType.Single: w.Write((float)value); break;
            case NrbfPrimitiveType.TimeSpan: w.Write(((TimeSpan)value).Ticks); break;
            case NrbfPrimitiveType.DateTime:
                // The raw form: ticks and kind, and for a local time in a repeated hour which of the two it is.
                var d = (DateTime)value;
                w.Write(Unsafe.As<DateTime, long>(ref d));
                break;
            case NrbfPrimitiveType.UInt16: w.Write((ushort)value); break;
            case NrbfPrimitiveType.UInt32: w.Write((uint)value); break;
            case NrbfPrimitiveType.UInt64: w.Write((ulong)value); break;
            default: throw new ArgumentOutOfRangeException(nameof(code), code, "not a primitive type");
        }
    }

    /// <summary>The elements of a primitive array: fixed-size ones as their bytes, characters as UTF-8, the others one by one.</summary>
    public static void WriteElements(BinaryWriter w, NrbfPrimitiveType code, Array values)
    {
        switch (values)
        {
            case char[] c: w.Write(c); return;
            case byte[] b: w.Write(b); return;
            case bool[] b: Raw(w, b); return;
            case sbyte[] a: Raw(w, a); return;
            case short[] a: Raw(w, a); return;
            case ushort[] a: Raw(w, a); return;
            case int[] a: Raw(w, a); return;
            case uint[] a: Raw(w, a); return;
            case long[] a: Raw(w, a); return;
            case ulong[] a: Raw(w, a); return;
            case float[] a: Raw(w, a); return;
            case double[] a: Raw(w, a); return;
        }
        foreach (var v in values) Write(w, code, v!);
    }

    private static void Raw<T>(BinaryWriter w, T[] values) where T : unmanaged
    {
        if (BitConverter.IsLittleEndian)
        {
            w.Write(MemoryMarshal.AsBytes(values.AsSpan()));
            return;
        }
        var code = Code(typeof(T));
        foreach (var v in values) Write(w, code, v);
    }
}
