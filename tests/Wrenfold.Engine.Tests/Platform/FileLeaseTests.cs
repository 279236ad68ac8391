/*
 * Checks that a lease on a file excludes a second one until it is disposed, and that an impossible
 * path gives an ordinary file error. Paths lie under a temporary directory made for each test
 * instance and deleted in Dispose.
 */
using Wrenfold.Engine.Platform;

namespace Wrenfold.Engine.Tests.Platform;

public sealed class FileLeaseTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("wrenfold-lease-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void A_second_lease_on_the_same_file_is_refused_until_the_first_is_released()
    {
        // Nothing here creates the saves directory, so Take must.
        var path = Path.Combine(_directory, "saves", "game.lock");
        var first = FileLease.Take(path);
        var refused = Assert.Throws<LeaseHeldException>(() => FileLease.Take(path));
        Assert.Equal(path, refused.LeasePath);
        first.Dispose();
        using var second = FileLease.Take(path);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_lease_where_no_file_can_be_made_fails_as_a_file_error_not_as_held()
    {
        // A regular file stands where the lease's parent directory would be.
        var blocker = Path.Combine(_directory, "file");
        File.WriteAllText(blocker, "");
        var error = Assert.ThrowsAny<IOException>(() => FileLease.Take(Path.Combine(blocker, "game.lock")));
        Assert.IsNotType<LeaseHeldException>(error);
    }
}
