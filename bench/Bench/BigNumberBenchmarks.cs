using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Sqrt;

namespace Bench;

/// <summary>
/// Decimal-text integers against BigInteger. The baseline of the "Text" group is what a user of
/// decimal text would otherwise write (parse both texts, operate, print the result); the
/// "Operation" group compares the same work of ours with BigInteger's operation alone.
/// Divisions use a divisor of half as many digits.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
public class BigNumberBenchmarks
{
    public enum Operation
    {
        Add,
        Multiply,
        Divide,
    }

    [Params(1_000, 10_000)]
    public int Digits { get; set; }

    [Params(Operation.Add, Operation.Multiply, Operation.Divide)]
    public Operation Op { get; set; }

    private string _left = "";
    private string _right = "";
    private BigInteger _leftValue;
    private BigInteger _rightValue;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(20240611 + Digits);
        _left = RandomDigits(rng, Digits);
        _right = RandomDigits(rng, Op == Operation.Divide ? Digits / 2 : Digits);
        _leftValue = BigInteger.Parse(_left, CultureInfo.InvariantCulture);
        _rightValue = BigInteger.Parse(_right, CultureInfo.InvariantCulture);

        // Both sides must compute the same thing.
        if (ComputeStringIntOnText() != BigIntegerOnText())
        {
            throw new InvalidOperationException("Results differ.");
        }
    }

    private static string RandomDigits(Random rng, int n)
    {
        var c = new char[n];
        c[0] = (char)('1' + rng.Next(9));
        for (int i = 1; i < n; i++)
        {
            c[i] = (char)('0' + rng.Next(10));
        }

        return new string(c);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Text")]
    public string BigIntegerOnText()
    {
        var l = BigInteger.Parse(_left, CultureInfo.InvariantCulture);
        var r = BigInteger.Parse(_right, CultureInfo.InvariantCulture);
        var result = Op switch
        {
            Operation.Add => l + r,
            Operation.Multiply => l * r,
            _ => l / r,
        };
        return result.ToString(CultureInfo.InvariantCulture);
    }

    [Benchmark]
    [BenchmarkCategory("Text")]
    public string ComputeStringIntOnText() => Compute();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Operation")]
    public BigInteger BigIntegerOperationOnly() => Op switch
    {
        Operation.Add => _leftValue + _rightValue,
        Operation.Multiply => _leftValue * _rightValue,
        _ => _leftValue / _rightValue,
    };

    [Benchmark]
    [BenchmarkCategory("Operation")]
    public string ComputeStringIntAgainstOperation() => Compute();

    // New values from the texts every time, so no parsed form is reused between calls.
    private string Compute()
    {
        var l = new ComputeStringInt(_left);
        var r = new ComputeStringInt(_right);
        var result = Op switch
        {
            Operation.Add => l + r,
            Operation.Multiply => l * r,
            _ => l / r,
        };
        return result.Body;
    }
}
