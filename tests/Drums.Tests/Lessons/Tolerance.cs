namespace Drums.Tests.Lessons;

/// <summary>Times compared within a tolerance, for sequences of due times.</summary>
internal sealed class Tolerance : IEqualityComparer<double>
{
    private readonly double _epsilon;

    public Tolerance(double epsilon) => _epsilon = epsilon;

    public bool Equals(double x, double y) => Math.Abs(x - y) <= _epsilon;

    // Equal values may differ by up to epsilon, so only one bucket is safe.
    public int GetHashCode(double obj) => 0;
}
