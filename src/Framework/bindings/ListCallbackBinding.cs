using Scripting;

namespace Bindings
{
    /// <summary>
    /// The list callback types, made by scripts from a function (<c>ScrollViewDataChangeUpdate(fn)</c>); every list
    /// operation that takes one also takes the plain function.
    /// </summary>
    internal sealed class ListCallbackBinding : IScriptBinding
    {
        public void Register(ScriptBinder b)
        {
            b.Class<ScrollViewDataChangeUpdate>("ScrollViewDataChangeUpdate")
                .Ctor((ScriptFunction fn) => ScriptDelegates.Create<ScrollViewDataChangeUpdate>(fn)!);
            b.Class<ScrollViewDataChangeUpdateEx>("ScrollViewDataChangeUpdateEx")
                .Ctor((ScriptFunction fn) => ScriptDelegates.Create<ScrollViewDataChangeUpdateEx>(fn)!);
            b.Class<ScrollViewItemCreateDelForLua>("ScrollViewItemCreateDelForLua")
                .Ctor((ScriptFunction fn) => ScriptDelegates.Create<ScrollViewItemCreateDelForLua>(fn)!);
        }
    }
}
