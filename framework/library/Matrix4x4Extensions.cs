using System.Numerics;
using Platform;

namespace KVT;

/// <summary>Axes, translation, rotation and scale of a transform matrix; every result is a modified copy.</summary>
public static class Matrix4x4Extensions
{
    public static Vector3 GetAxis(this Matrix4 matrix, int axisIndex) =>
        VectorMath.Normalize(new Vector3(matrix[0, axisIndex], matrix[1, axisIndex], matrix[2, axisIndex]));

    public static Vector3[] GetAllAxes(this Matrix4 matrix) => [matrix.GetAxis(0), matrix.GetAxis(1), matrix.GetAxis(2)];

    public static Vector3 GetTranslation(this Matrix4 matrix) => new(matrix.m03, matrix.m13, matrix.m23);

    public static Matrix4 SetTranslation(this Matrix4 matrix, Vector3 translation)
    {
        matrix.SetColumn(3, new Vector4(translation, 1f));
        return matrix;
    }

    public static Quaternion GetRotation(this Matrix4 matrix) => Rotations.LookRotation(matrix.GetAxis(2), matrix.GetAxis(1));

    public static Matrix4 SetRotation(this Matrix4 matrix, Quaternion rotation) =>
        Matrix4.TRS(matrix.GetTranslation(), rotation, matrix.GetXYZScale());

    /// <summary>The length of each of the first three columns, all four entries counted.</summary>
    public static Vector3 GetXYZScale(this Matrix4 matrix) =>
        new(matrix.GetColumn(0).Length(), matrix.GetColumn(1).Length(), matrix.GetColumn(2).Length());

    public static Vector3 GetSignedXYZScale(this Matrix4 matrix) => new(matrix.m00, matrix.m11, matrix.m22);

    public static Matrix4 SetXYZScale(this Matrix4 matrix, Vector3 scale) =>
        Matrix4.TRS(matrix.GetTranslation(), matrix.GetRotation(), scale);

    public static Matrix4 SetXYZScale(this Matrix4 matrix, float scale) => matrix.SetXYZScale(new Vector3(scale));

    /// <summary>The first three entries of columns 0 to 2 each made unit length; row 3 and column 3 stay.</summary>
    public static Matrix4 SetScaleToOneOnAllAxes(this Matrix4 matrix)
    {
        for (int i = 0; i < 3; i++)
        {
            var axis = matrix.GetAxis(i);
            matrix[0, i] = axis.X;
            matrix[1, i] = axis.Y;
            matrix[2, i] = axis.Z;
        }
        return matrix;
    }
}
