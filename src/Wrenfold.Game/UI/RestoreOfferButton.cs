using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Platform;
using Wrenfold.Gameplay.Resources;

namespace Wrenfold.UI;

/// <summary>
/// "Restaurer la sauvegarde de 18:42": shown only while the save driver offers a backup (the save was refused),
/// it loads that backup after a confirmation. The pause menu and the heads-up display each hold one.
/// </summary>
internal sealed class RestoreOfferButton
{
    private readonly ConfirmingButton _button;
    private SettlementPersistence? _persistence;

    /// <param name="failed">Told when the restore fails (the backup went bad since it was offered); the scene is then as it was.</param>
    public RestoreOfferButton(VisualElement parent, Clock clock, Action<Exception> failed)
    {
        _button = new ConfirmingButton(parent, SettlementPersistence.RestoreText, clock, () =>
        {
            try
            {
                _persistence?.RestoreBackup();
            }
            catch (Exception error)
            {
                failed(error);
            }
        });
        _button.Button.Name = "restore-offer";
        _button.Button.Style.Display = DisplayStyle.None;
    }

    public Button Button => _button.Button;

    /// <summary>Shows the offer of <paramref name="persistence"/>, or hides the button when there is none; call every frame.</summary>
    public void Refresh(SettlementPersistence? persistence)
    {
        _persistence = persistence;
        var offer = persistence?.RestoreOfferText;
        Button.Style.Display = offer == null ? DisplayStyle.None : DisplayStyle.Flex;
        if (offer == null)
            _button.Reset();
        else
            _button.Refresh(offer);
    }
}
