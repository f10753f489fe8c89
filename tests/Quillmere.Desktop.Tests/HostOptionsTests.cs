/*
 * Checks how HostOptions.Parse turns the --fixed-step and --seed arguments into options or an
 * error. Each theory passes one flag with one value and expects either options with a null
 * message, or null options with the exact message text.
 */
namespace Quillmere.Desktop.Tests;

public sealed class HostOptionsTests
{
    [Theory]
    [InlineData("0.1", 0.1f, null)]
    [InlineData("0.25", 0.25f, null)]
    [InlineData("0", null, "--fixed-step needs seconds from 0.001 to 0.25, got \"0\"")]
    [InlineData("0.5", null, "--fixed-step needs seconds from 0.001 to 0.25, got \"0.5\"")]
    [InlineData("NaN", null, "--fixed-step needs seconds from 0.001 to 0.25, got \"NaN\"")]
    [InlineData("fast", null, "--fixed-step needs seconds from 0.001 to 0.25, got \"fast\"")]
    public void A_fixed_step_is_taken_only_within_its_range(string value, float? step, string? error)
    {
        var options = HostOptions.Parse(["--fixed-step", value], out var message);

        Assert.Equal(error, message);
        // A refused value gives null options, so the null-conditional read yields null and matches
        // the null step in its row.
        Assert.Equal(step, options?.FixedStep);
        Assert.Equal(error is null, options is not null);
    }

    [Fact]
    public void Without_the_flag_frames_keep_their_real_time() =>
        Assert.Null(HostOptions.Parse([], out _)!.FixedStep);

    [Theory]
    [InlineData("7", 7, null)]
    [InlineData("-3", -3, null)]
    [InlineData("0", 0, "--seed needs a whole number other than 0, got \"0\"")]
    [InlineData("1.5", 0, "--seed needs a whole number other than 0, got \"1.5\"")]
    [InlineData("99999999999", 0, "--seed needs a whole number other than 0, got \"99999999999\"")]
    public void A_seed_is_a_whole_number_other_than_zero(string value, int seed, string? error)
    {
        var options = HostOptions.Parse(["--seed", value], out var message);

        Assert.Equal(error, message);
        Assert.Equal(error is null, options is not null);
        // The seed in a refused row is only a filler, as there are no options to read it from.
        // 99999999999 is beyond the int range and is refused like a fraction.
        if (options is not null) Assert.Equal(seed, options.Seed);
    }
}
