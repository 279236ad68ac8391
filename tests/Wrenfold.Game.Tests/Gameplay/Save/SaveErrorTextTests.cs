/*
 * Checks SaveErrorText.For against a table that pairs exceptions with the exact text expected for
 * each. Platform file errors must come out as fixed SaveErrorText messages, while exceptions
 * carrying the game's own wording must come out with that message unchanged.
 */
using Wrenfold.Gameplay.Resources;

namespace Wrenfold.Game.Tests.Gameplay.Save;

/// <summary>The platform's errors as the player reads them: French, the platform's own text left to the log.</summary>
public sealed class SaveErrorTextTests
{
    /// <summary>
    /// The second IOException argument is its HResult, which tells apart errors that share one
    /// type: 28, 122 and 0x80070070 must all read as DiskFull, but 30 as ReadOnlyDevice. The
    /// missing-file, missing-directory and long-path exceptions derive from IOException too, so
    /// they must be recognised ahead of any general IOException case.
    /// </summary>
    public static TheoryData<Exception, string> Errors => new()
    {
        { new FileNotFoundException("Could not find file '/x/settlement-v3.json'."), SaveErrorText.NoSave },
        { new DirectoryNotFoundException("Could not find a part of the path '/x'."), SaveErrorText.NoSave },
        { new UnauthorizedAccessException("Access to the path '/x' is denied."), SaveErrorText.AccessDenied },
        { new IOException("No space left on device : '/x'", 28), SaveErrorText.DiskFull },
        { new IOException("Disk quota exceeded : '/x'", 122), SaveErrorText.DiskFull },
        { new IOException("There is not enough space on the disk.", unchecked((int)0x80070070)), SaveErrorText.DiskFull },
        { new IOException("Read-only file system : '/x'", 30), SaveErrorText.ReadOnlyDevice },
        { new IOException("The process cannot access the file '/x' because it is being used by another process.", 11), SaveErrorText.FileInUse },
        { new IOException("Input/output error : '/x'", 5), SaveErrorText.DeviceError },
        { new PathTooLongException("The path '/x…' is too long."), SaveErrorText.PathTooLong },
        // The game's own messages stay as they are.
        { new InvalidDataException(SettlementPersistence.FileDamaged), SettlementPersistence.FileDamaged },
        { new ArgumentException("Saved economy does not conserve material mass."), "Saved economy does not conserve material mass." },
        { new InvalidOperationException(SettlementPersistence.ReadOnlyBanner), SettlementPersistence.ReadOnlyBanner },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Each_error_reads_as_its_french_text(Exception error, string text) => Assert.Equal(text, SaveErrorText.For(error));
}
