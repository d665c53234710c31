namespace Tracking;

/// <summary>Small dense linear systems, solved on the caller's stack.</summary>
internal static class Linear
{
    /// <summary>
    /// Solves the <paramref name="n"/>×<paramref name="n"/> row-major system in <paramref name="a"/> for the
    /// right side <paramref name="b"/>, which gets the solution, by Gaussian elimination with partial pivoting
    /// (<paramref name="a"/> is overwritten); false when it is singular, a pivot no larger than <paramref name="singular"/>.
    /// </summary>
    public static bool Solve(Span<double> a, Span<double> b, int n, double singular = 1e-12)
    {
        for (var col = 0; col < n; col++)
        {
            var pivot = col;
            for (var r = col + 1; r < n; r++)
            {
                if (Math.Abs(a[r * n + col]) > Math.Abs(a[pivot * n + col]))
                {
                    pivot = r;
                }
            }
            if (!(Math.Abs(a[pivot * n + col]) >= singular))
            {
                return false;
            }
            if (pivot != col)
            {
                for (var c = 0; c < n; c++)
                {
                    (a[col * n + c], a[pivot * n + c]) = (a[pivot * n + c], a[col * n + c]);
                }
                (b[col], b[pivot]) = (b[pivot], b[col]);
            }
            for (var r = col + 1; r < n; r++)
            {
                var f = a[r * n + col] / a[col * n + col];
                for (var c = col; c < n; c++)
                {
                    a[r * n + c] -= f * a[col * n + c];
                }
                b[r] -= f * b[col];
            }
        }
        for (var r = n - 1; r >= 0; r--)
        {
            var sum = b[r];
            for (var c = r + 1; c < n; c++)
            {
                sum -= a[r * n + c] * b[c];
            }
            b[r] = sum / a[r * n + r];
        }
        return true;
    }
}
