using System.Globalization;
using System.Numerics;
using Platform;

namespace KVT;

/// <summary>
/// A rectangle on the integer grid covering [xMin, xMax) × [yMin, yMax); width and height may be
/// negative. Arithmetic wraps.
/// </summary>
#pragma warning disable CA1708 // the type's name is the framework's own
public struct iRect : IEquatable<iRect>
#pragma warning restore CA1708
{
    public int m_XMin;
    public int m_YMin;
    public int m_Width;
    public int m_Height;

    public iRect(int left, int top, int width, int height)
    {
        m_XMin = left;
        m_YMin = top;
        m_Width = width;
        m_Height = height;
    }

    public iRect(iRect source) : this(source.m_XMin, source.m_YMin, source.m_Width, source.m_Height) { }

    /// <summary>The float rectangle's corner and size, each truncated toward zero.</summary>
    public iRect(RectF source) : this((int)source.xMin, (int)source.yMin, (int)source.width, (int)source.height) { }

    public static iRect MinMaxRect(int left, int top, int right, int bottom) => new(left, top, unchecked(right - left), unchecked(bottom - top));

    public void Set(int left, int top, int width, int height) => this = new iRect(left, top, width, height);

    public int x { readonly get => m_XMin; set => m_XMin = value; }
    public int y { readonly get => m_YMin; set => m_YMin = value; }

    public int xMin
    {
        readonly get => m_XMin;
        set
        {
            int oldMax = xMax;
            m_XMin = value;
            m_Width = unchecked(oldMax - value);
        }
    }

    public int yMin
    {
        readonly get => m_YMin;
        set
        {
            int oldMax = yMax;
            m_YMin = value;
            m_Height = unchecked(oldMax - value);
        }
    }

    public int xMax { readonly get => unchecked(m_XMin + m_Width); set => m_Width = unchecked(value - m_XMin); }
    public int yMax { readonly get => unchecked(m_YMin + m_Height); set => m_Height = unchecked(value - m_YMin); }
    public int width { readonly get => m_Width; set => m_Width = value; }
    public int height { readonly get => m_Height; set => m_Height = value; }

    public ivec2 position
    {
        readonly get => new(m_XMin, m_YMin);
        set
        {
            m_XMin = value.x;
            m_YMin = value.y;
        }
    }

    public ivec2 min
    {
        readonly get => new(m_XMin, m_YMin);
        set
        {
            m_Width = unchecked(xMax - value.x);
            m_Height = unchecked(yMax - value.y);
            m_XMin = value.x;
            m_YMin = value.y;
        }
    }

    public ivec2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            m_Width = unchecked(value.x - m_XMin);
            m_Height = unchecked(value.y - m_YMin);
        }
    }

    public ivec2 size
    {
        readonly get => new(m_Width, m_Height);
        set
        {
            m_Width = value.x;
            m_Height = value.y;
        }
    }

    /// <summary>The corner plus half the size, halved toward minus infinity.</summary>
    public ivec2 center
    {
        readonly get => new(unchecked(m_XMin + (m_Width >> 1)), unchecked(m_YMin + (m_Height >> 1)));
        set
        {
            m_XMin = unchecked(value.x - (m_Width >> 1));
            m_YMin = unchecked(value.y - (m_Height >> 1));
        }
    }

    public readonly bool Contains(ivec2 point) => Inside(point.x, point.y);
    public readonly bool Contains(ivec3 point) => Inside(point.x, point.y);
    public readonly bool Contains(Vector2 point) => Inside((int)point.X, (int)point.Y);
    public readonly bool Contains(Vector3 point) => Inside((int)point.X, (int)point.Y);

    public readonly bool Contains(ivec3 point, bool allowInverse)
    {
        if (!allowInverse) return Contains(point);
        bool inX = m_Width >= 0 ? m_XMin <= point.x && point.x < xMax : xMax < point.x && point.x <= m_XMin;
        bool inY = m_Height >= 0 ? m_YMin <= point.y && point.y < yMax : yMax < point.y && point.y <= m_YMin;
        return inX && inY;
    }

    private readonly bool Inside(int px, int py) => xMin <= px && px < xMax && yMin <= py && py < yMax;

    public static iRect OrderMinMax(iRect rect)
    {
        if (rect.m_Width < 0)
        {
            rect.m_XMin = rect.xMax;
            rect.m_Width = unchecked(-rect.m_Width);
        }
        if (rect.m_Height < 0)
        {
            rect.m_YMin = rect.yMax;
            rect.m_Height = unchecked(-rect.m_Height);
        }
        return rect;
    }

    public readonly bool Overlaps(iRect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    public readonly bool Overlaps(iRect other, bool allowInverse) =>
        allowInverse ? OrderMinMax(this).Overlaps(OrderMinMax(other)) : Overlaps(other);

    public static bool operator ==(iRect a, iRect b) => a.Equals(b);
    public static bool operator !=(iRect a, iRect b) => !a.Equals(b);

    public readonly bool Equals(iRect other) =>
        m_XMin == other.m_XMin && m_YMin == other.m_YMin && m_Width == other.m_Width && m_Height == other.m_Height;

    public override readonly bool Equals(object? other) => other is iRect r && Equals(r);

    public override readonly int GetHashCode() => m_XMin ^ (m_Width << 2) ^ (m_YMin >> 2) ^ (m_Height >> 1);

    public override readonly string ToString() => string.Format(CultureInfo.CurrentCulture,
        "(x:{0}, y:{1}, width:{2}, height:{3})", m_XMin, m_YMin, m_Width, m_Height);

    public readonly string ToString(string format) => string.Format(CultureInfo.CurrentCulture,
        "(x:{0}, y:{1}, width:{2}, height:{3})", m_XMin.ToString(format, CultureInfo.CurrentCulture),
        m_YMin.ToString(format, CultureInfo.CurrentCulture), m_Width.ToString(format, CultureInfo.CurrentCulture),
        m_Height.ToString(format, CultureInfo.CurrentCulture));
}
