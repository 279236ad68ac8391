namespace Wrenfold.Simulation;

public sealed partial class CoopWorkshop
{
    /// <summary>The answer kept for one executed command, so that a repeat gets it without running again.</summary>
    public sealed class Receipt
    {
        private readonly CoopCommand _command;

        internal Receipt(CoopCommand command, string result)
        {
            _command = command.Copy();
            Result = result;
        }

        /// <summary>A copy of the command as it was executed.</summary>
        public CoopCommand Command => _command.Copy();

        public string Result { get; }

        internal bool Answers(CoopCommand command) => _command.SameAs(command);

        internal CoopSavedReceipt Save() => new() { command = _command.Copy(), result = Result };
    }
}
