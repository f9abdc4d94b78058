namespace Engine.Physics;

/// <summary>Eigen-decomposition of a symmetric 3x3 matrix by Jacobi rotations (principal axes of inertia).</summary>
internal static class SymmetricEigen
{
    /// <summary>
    /// Splits <paramref name="m"/> (upper-left 3x3, symmetric) into eigenvalues and a rotation whose
    /// turned x, y and z axes are the matching eigenvectors.
    /// </summary>
    public static void Decompose(in Matrix4x4 m, out Vector3 values, out Quaternion axes)
    {
        Span<float> a = [m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33];
        Span<float> v = [1, 0, 0, 0, 1, 0, 0, 0, 1];
        for (int sweep = 0; sweep < 32; sweep++)
        {
            float off = a[1] * a[1] + a[2] * a[2] + a[5] * a[5];
            if (off < 1e-20f)
                break;
            Rotate(a, v, 0, 1);
            Rotate(a, v, 0, 2);
            Rotate(a, v, 1, 2);
        }
        values = new Vector3(a[0], a[4], a[8]);
        // Columns of v are eigenvectors; make them a right-handed frame.
        var e0 = new Vector3(v[0], v[3], v[6]);
        var e1 = new Vector3(v[1], v[4], v[7]);
        var e2 = Vector3.Cross(e0, e1);
        var rows = new Matrix4x4(e0.X, e0.Y, e0.Z, 0, e1.X, e1.Y, e1.Z, 0, e2.X, e2.Y, e2.Z, 0, 0, 0, 0, 1);
        axes = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(rows));
    }

    static void Rotate(Span<float> a, Span<float> v, int p, int q)
    {
        float apq = a[p * 3 + q];
        if (MathF.Abs(apq) < 1e-30f)
            return;
        float app = a[p * 3 + p], aqq = a[q * 3 + q];
        float theta = (aqq - app) / (2f * apq);
        float t = MathF.Sign(theta) / (MathF.Abs(theta) + MathF.Sqrt(theta * theta + 1f));
        if (theta == 0f)
            t = 1f;
        float c = 1f / MathF.Sqrt(t * t + 1f), s = t * c;
        for (int k = 0; k < 3; k++)
        {
            float akp = a[k * 3 + p], akq = a[k * 3 + q];
            a[k * 3 + p] = c * akp - s * akq;
            a[k * 3 + q] = s * akp + c * akq;
        }
        for (int k = 0; k < 3; k++)
        {
            float apk = a[p * 3 + k], aqk = a[q * 3 + k];
            a[p * 3 + k] = c * apk - s * aqk;
            a[q * 3 + k] = s * apk + c * aqk;
        }
        for (int k = 0; k < 3; k++)
        {
            float vkp = v[k * 3 + p], vkq = v[k * 3 + q];
            v[k * 3 + p] = c * vkp - s * vkq;
            v[k * 3 + q] = s * vkp + c * vkq;
        }
    }
}
