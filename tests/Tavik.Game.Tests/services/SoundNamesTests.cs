using System.Reflection;
using System.Reflection.Emit;
using Tavik.Engine;

namespace Tavik.Tests.Services;

/// <summary>Reads the game assembly's IL for every call that plays a named sound, so a name added anywhere in
/// the game without a sound behind it fails here.</summary>
internal static class SoundCallScanner
{
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private readonly record struct Instruction(OpCode Op, long Operand);

    /// <summary>Methods that take a sound group's name as their first argument.</summary>
    public static bool PlaysNamedSound(MethodBase m) =>
        (m.DeclaringType == typeof(Sounds) && m.Name == nameof(Sounds.Play)) ||
        (m.DeclaringType == typeof(AudioSystem) && m.Name == nameof(AudioSystem.PlaySound)) ||
        (m.DeclaringType == typeof(AudioManager) && m.Name == nameof(AudioManager.PlaySound)) ||
        (m.DeclaringType == typeof(IBoardServices) && m.Name == nameof(IBoardServices.PlaySound));

    /// <summary>The literal names passed, and the call sites ("Type.Method") whose name is not a literal.</summary>
    public static (HashSet<string> literals, HashSet<string> dynamicSites) Scan(Assembly assembly)
    {
        var literals = new HashSet<string>();
        var dynamicSites = new HashSet<string>();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                 BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            var methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
            foreach (var method in methods)
            {
                byte[]? il;
                try { il = method.GetMethodBody()?.GetILAsByteArray(); }
                catch (Exception) { continue; }
                if (il == null) continue;
                var code = Decode(il);
                for (int i = 0; i < code.Count; i++)
                {
                    if (code[i].Op != OpCodes.Call && code[i].Op != OpCodes.Callvirt) continue;
                    var callee = Resolve(method, (int)code[i].Operand);
                    if (callee == null || !PlaysNamedSound(callee)) continue;
                    // The arguments after the name are single pushes (constants, locals, fields).
                    int nameAt = i - callee.GetParameters().Length;
                    if (nameAt >= 0 && code[nameAt].Op == OpCodes.Ldstr)
                        literals.Add(method.Module.ResolveString((int)code[nameAt].Operand));
                    else dynamicSites.Add(Site(method));
                }
            }
        }
        return (literals, dynamicSites);
    }

    private static string Site(MethodBase m)
    {
        var t = m.DeclaringType!;
        // Routines and lambdas live in compiler-made nested types; name the type that wrote them.
        while (t.DeclaringType != null && t.Name.Contains('<')) t = t.DeclaringType;
        return t.Name + "." + m.Name;
    }

    private static MethodBase? Resolve(MethodBase context, int token)
    {
        try
        {
            var typeArgs = context.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
            var methodArgs = context.IsGenericMethod ? context.GetGenericArguments() : null;
            return context.Module.ResolveMethod(token, typeArgs, methodArgs);
        }
        catch (Exception) { return null; }
    }

    private static List<Instruction> Decode(byte[] il)
    {
        var result = new List<Instruction>();
        int pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos++];
            if (value == 0xFE && pos < il.Length) value = (short)(0xFE00 | il[pos++]);
            if (!s_opCodes.TryGetValue(value, out var op)) break;
            long operand = 0;
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pos),
                _ => 4,
            };
            if (size == 4 && op.OperandType != OperandType.InlineSwitch) operand = BitConverter.ToInt32(il, pos);
            pos += size;
            result.Add(new Instruction(op, operand));
        }
        return result;
    }
}

public class SoundNamesTests : IDisposable
{
    private readonly AudioTestHost m_audio = new();

    public void Dispose() => m_audio.Dispose();

    // Call sites whose name comes from elsewhere, and where that comes from: the effect pools are given
    // their names by the bursts' table (checked below for every burst); the manager, and the board's services
    // the board plays through, forward their argument.
    private static readonly HashSet<string> s_knownDynamicSites = new()
    {
        "RecycleParticlePool.PlaySound",
        "AudioManager.PlaySound",
        "GameBoardServices.PlaySound",
    };

    [Fact]
    public void EveryNameTheGamePlays_IsARegisteredSoundGroup()
    {
        var (literals, dynamicSites) = SoundCallScanner.Scan(typeof(AudioManager).Assembly);
        // The scan sees the calls it must: a direct one, one through the manager and one by constant.
        Assert.Contains(GameSounds.kShoot, literals);
        Assert.Contains(GameSounds.kDrop, literals);
        Assert.Contains(GameSounds.kAbsorb, literals);

        var names = new HashSet<string>(literals);
        foreach (var burst in BurstEffects.All) names.Add(burst.Sound);

        _ = AudioManager.Instance;
        var audio = AudioSystem.Current;
        var missing = names.Where(n => !audio.HasGroup(n)).OrderBy(n => n).ToList();
        Assert.True(missing.Count == 0, "sounds played but not registered: " + string.Join(", ", missing));
        var unaccounted = dynamicSites.Where(s => !s_knownDynamicSites.Contains(s)).OrderBy(s => s).ToList();
        Assert.True(unaccounted.Count == 0, "sound names from variables at: " + string.Join(", ", unaccounted));
    }

    [Fact]
    public void TheScanner_SeesAnUnregisteredName()
    {
        // A method of this test assembly playing a name nobody registered is found by the same scan.
        var (literals, _) = SoundCallScanner.Scan(typeof(SoundNamesTests).Assembly);
        Assert.Contains(kUnregistered, literals);
        _ = AudioManager.Instance;
        Assert.False(AudioSystem.Current.HasGroup(kUnregistered));
    }

    private const string kUnregistered = "no_such_sound_for_the_scanner";

    // Never run: it exists for the scanner to find.
    internal static void PlaysAnUnregisteredName() => Sounds.Play(kUnregistered, 0.5f);

    [Theory]
    [InlineData(nameof(AudioManager.PlayShoot), "bubble_shoot")]
    [InlineData(nameof(AudioManager.PlayBubbleCollide), "bubble_collide")]
    [InlineData(nameof(AudioManager.PlayWin), "win")]
    [InlineData(nameof(AudioManager.PlayLose), "lose")]
    [InlineData(nameof(AudioManager.PlayOpenSound), "UIOpen")]
    [InlineData(nameof(AudioManager.PlayCloseSound), "UIClose")]
    [InlineData(nameof(AudioManager.PlayClickSound), "UIClick")]
    [InlineData(nameof(AudioManager.PlayCollectItem), "CollectItem")]
    [InlineData(nameof(AudioManager.PlayBuyItem), "BuyItem")]
    public void EachEntryPoint_PlaysItsGroupOnce_WithoutAWarning(string entryPoint, string group)
    {
        var manager = AudioManager.Instance;
        typeof(AudioManager).GetMethod(entryPoint)!.Invoke(manager, null);
        var played = Assert.Single(AudioSystem.Current.Played);
        Assert.Equal((group, 1f), (played.Name, played.Volume));
        Assert.Equal(0, m_audio.Log.Count(LogLevel.Warning));
        var started = Assert.Single(AudioTestHost.Silent.Started);
        Assert.Contains(started.Clip, AudioSystem.Current.Variations(group).Select(c => c.Name));
    }

    [Fact]
    public void PlaySound_WithAnUnknownName_PlaysNothing_AndWarnsOnce()
    {
        AudioManager.Instance.PlaySound("nothing_here");
        AudioManager.Instance.PlaySound("nothing_here");
        Assert.Empty(AudioSystem.Current.Played);
        Assert.Equal(1, m_audio.Log.Entries.Count(e => e.Text.Contains("nothing_here")));
    }
}
