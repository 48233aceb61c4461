using System.Diagnostics.CodeAnalysis;

// Fields whose names other code, the stored data and the design notes already use, kept as they are
// although they break the m_/s_ field naming of .editorconfig. Don't add to this list for new code.

[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.AndroidOrvelSupport.m_instance")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.LanguageManager2._instance")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.BaseGameScene`1.sInstance")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.GameDataConfig._instance")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.GameStorage.sInstance")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.GameSystem`1.sInstance")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.GameSystemManager._instance")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.PlatformSupport._instance")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.PlatformSupport._platform")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.AdjustTracker.sInstance")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.OnlineParamManager.sInstance")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.ObjectPool`1.m_Stack")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.ObjectPool`1.m_ActionOnGet")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.ObjectPool`1.m_ActionOnRelease")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.ShuffleBag`1._items")]
[assembly: SuppressMessage("Style", "IDE1006", Justification = "Established name", Scope = "member", Target = "~F:Tavik.ShuffleBag`1._index")]
