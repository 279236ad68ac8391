using Wrenfold.Simulation;

namespace Wrenfold.Gameplay.Resources;

/// <summary>A captured settlement on its way to the file, with the rules it is checked against.</summary>
/// <param name="Automatic">An autosave: skipped when the settlement is exactly what the file already holds.</param>
internal sealed record SaveRequest(SettlementSnapshot Snapshot, SettlementRules Rules, bool Automatic);
