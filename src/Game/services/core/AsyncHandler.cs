namespace Tesk.Core.Utils
{
    /// <summary>
    /// A wait condition that something completes with a result: a timed sequence that yields it resumes on the
    /// first frame after <see cref="SetResult"/> has been called.
    /// </summary>
    public class AsyncHandler<T> : CustomYieldInstruction
    {
        private bool _waiting = true;
        private T? _result;

        /// <summary>Stores the result and ends the wait.</summary>
        public void SetResult(T result)
        {
            _result = result;
            _waiting = false;
        }

        /// <summary>The stored result; the type's default until <see cref="SetResult"/>.</summary>
        public T? GetResult => _result;

        /// <summary>True until <see cref="SetResult"/> has been called.</summary>
        public bool keepWaiting => _waiting;

        public override bool KeepWaiting => _waiting;
    }
}
