import os
N = 8
out = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
hdr = "// Written by Glue/generate.py (python3 src/Scripting/Glue/generate.py); change the pattern there.\n"

def tps(n, pre="A"): return [f"{pre}{i}" for i in range(1, n+1)]

# ScriptFunction typed calls
lines = [hdr, "namespace Scripting;", "", "public sealed partial class ScriptFunction", "{"]
for n in range(0, 6):
    T = tps(n, "T")
    ps = ", ".join(f"{t} a{i+1}" for i, t in enumerate(T))
    pushes = "".join(f" + Conv.Push(State, State.L, a{i+1})" for i in range(n))
    g = ("<" + ", ".join(T) + ">") if n else ""
    gr = "<" + ", ".join(T + ["R"]) + ">"
    for name, protect, ret in [("Invoke", "false", "void"), ("PInvoke", "true", "bool")]:
        doc = "Calls with typed arguments, unprotected." if protect == "false" else "Calls with typed arguments in protected mode (errors logged); false on failure."
        lines.append(f"    /// <summary>{doc}</summary>")
        lines.append(f"    public {ret} {name}{g}({ps})")
        lines.append("    {")
        lines.append(f"        if (!Enter({n}, out int top)) return{' false' if ret=='bool' else ''};")
        lines.append(f"        int n = 0{pushes};")
        lines.append(f"        {'return ' if ret=='bool' else ''}FinishVoid(top, n, {protect});")
        lines.append("    }")
        lines.append("")
    for name, protect in [("Call", "false"), ("PCall", "true")]:
        doc = "Calls with typed arguments, unprotected; answers the first result." if protect == "false" else "Calls in protected mode (errors logged); answers the first result or default."
        lines.append(f"    /// <summary>{doc}</summary>")
        lines.append(f"    public R {name}{gr}({ps})")
        lines.append("    {")
        lines.append(f"        if (!Enter({n}, out int top)) return default!;")
        lines.append(f"        int n = 0{pushes};")
        lines.append(f"        return Finish<R>(top, n, {protect});")
        lines.append("    }")
        lines.append("")
lines[-1:] = []
lines.append("}")
open(f"{out}/ScriptFunction.Typed.cs", "w").write("\n".join(lines) + "\n")

# Glue overload classes
def overload(kind, n):
    # kind: StaticFunc, StaticAction, MethodFunc, MethodAction
    inst = kind.startswith("Method")
    func = kind.endswith("Func")
    A = tps(n)
    targs = (["TSelf"] if inst else []) + A + (["R"] if func else [])
    cls = f"{kind}{n}"
    gen = "<" + ", ".join(targs) + ">" if targs else ""
    dargs = (["TSelf"] if inst else []) + A + (["R"] if func else [])
    dtype = ("Func" if func else "Action") + (("<" + ", ".join(dargs) + ">") if dargs else "")
    arity = n + (1 if inst else 0)
    reads = []
    idx = 1
    callargs = []
    if inst:
        reads.append(f"!Conv.TryRead(s, L, 1, lenient, out TSelf self) || self is null")
        callargs.append("self")
        idx = 2
    for i, a in enumerate(A):
        reads.append(f"!Conv.TryRead(s, L, {idx+i}, lenient, out {a} a{i+1})")
        callargs.append(f"a{i+1}")
    cond = "\n            || ".join(reads)
    body = []
    if reads:
        body.append(f"        if ({cond})")
        body.append("        {")
        body.append("            results = 0;")
        body.append("            return false;")
        body.append("        }")
    call = f"f({', '.join(callargs)})"
    if func:
        body.append(f"        results = Conv.Push(s, L, {call});")
    else:
        body.append(f"        {call};")
        body.append("        results = 0;")
    body.append("        return true;")
    res = "Overload.ResultCount(typeof(R))" if func else "0"
    src = f"""{hdr}using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>Glue of one {'instance' if inst else 'static'} {'function' if func else 'action'} with {n} script argument{'s' if n != 1 else ''}{' after self' if inst else ''}.</summary>
internal sealed class {cls}{gen}({dtype} f) : Overload
{{
    internal override int Arity => {arity};

    internal override int Results {{ get; }} = {res};

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool TryCall(ScriptState s, IntPtr L, bool lenient, out int results)
    {{
{chr(10).join(body)}
    }}
}}
"""
    open(f"{out}/Glue/{cls}.cs", "w").write(src)

for n in range(0, N+1):
    for k in ["StaticFunc", "StaticAction", "MethodFunc", "MethodAction"]:
        overload(k, n)

# ClassBinding registration overloads
L = [hdr, "namespace Scripting;", "", "public sealed partial class ClassBinding<T>", "{"]
for n in range(0, N+1):
    A = tps(n)
    g = ", ".join(A)
    gA = f"<{g}>" if n else ""
    gAR = "<" + ", ".join(A + ["R"]) + ">"
    fS = "Func<" + ", ".join(A + ["R"]) + ">"
    aS = ("Action<" + g + ">") if n else "Action"
    fM = "Func<" + ", ".join(["T"] + A + ["R"]) + ">"
    aM = "Action<" + ", ".join(["T"] + A) + ">"
    fC = "Func<" + ", ".join(A + ["T"]) + ">"
    tS = "<" + ", ".join(A + ["R"]) + ">"
    L.append(f"    /// <summary>A constructor with {n} argument(s): <c>Class.New(...)</c> and <c>Class(...)</c>.</summary>")
    L.append(f"    public ClassBinding<T> Ctor{gA}({fC} make) => AddCtor(new StaticFunc{n}<{', '.join(A + ['T'])}>(make));")
    L.append("")
    L.append(f"    public ClassBinding<T> Static{gAR}(string name, {fS} fn) => Add(name, new StaticFunc{n}{tS}(fn));")
    L.append("")
    L.append(f"    public ClassBinding<T> Static{gA}(string name, {aS} fn) => Add(name, new StaticAction{n}{gA}(fn));")
    L.append("")
    L.append(f"    public ClassBinding<T> Method{gAR}(string name, {fM} fn) => Add(name, new MethodFunc{n}<{', '.join(['T'] + A + ['R'])}>(fn));")
    L.append("")
    L.append(f"    public ClassBinding<T> Method{gA}(string name, {aM} fn) => Add(name, new MethodAction{n}<{', '.join(['T'] + A)}>(fn));")
    L.append("")
L[-1:] = []
L.append("}")
open(f"{out}/ClassBinding.Overloads.cs", "w").write("\n".join(L) + "\n")
