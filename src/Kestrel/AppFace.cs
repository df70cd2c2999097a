namespace Kestrel;

public enum DeviceType { Apple = 0, Android = 1, h5 = 2, Other = 3 }

public enum LoginType { Login = 0, Register = 1 }

/// <summary>One item of the framework's shop, as its payment screen shows it (the framework's own lower-case name).</summary>
#pragma warning disable CS8981
public sealed class shopdetail
{
    public int goodsid;
    /// <summary>The coins the item tops up, as text.</summary>
    public string coin = "";
    public string image = "";
    /// <summary>Price in cents.</summary>
    public int price;
    public string type = "";
}
#pragma warning restore CS8981

/// <summary>What the framework asks of the game it runs. The game implements it once and hands it to <see cref="AppFace.AssembleAppFace"/>.</summary>
public interface IAppFace
{
    void Init(Action cb);
    void OpenUI<T>() where T : KestrelScreen;
    void OpenUILoading();
    void OpenUIMain();
    void OpenUIAccount(Action? isLoginAction);
    void OpenUIPay(shopdetail shopDetail);
    void OpenUIExit();
    void OpenUITip(string msg);
    void GetShopInfo();
    void TopUpCoinAndGem(int coin, int gem);
    void UserProtocolOnclick();
    void PrivacyPolicyOnclick();
    void RefundPolicyOnclick();
    void FulfilmentPolicyOnclick();
    int GetCoin();
    int GetGem();
    void DoDelaySync();
}

/// <summary>The framework's facade: where the game registers its <see cref="IAppFace"/>.</summary>
public sealed class AppFace
{
    private readonly KestrelApp _app;
    internal AppFace(KestrelApp app) => _app = app;

    /// <summary>The facade of the framework running now.</summary>
    public static AppFace Self => KestrelApp.Current.Face;

    /// <summary>The game's implementation once registered, else none.</summary>
    public static IAppFace? Instance => Self.Face;

    public IAppFace? Face { get; private set; }

    /// <summary>True once the game's <see cref="IAppFace.Init"/> has reported the configuration loaded.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Takes the game's implementation and initialises it; a second registration is ignored.</summary>
    public void AssembleAppFace(IAppFace face)
    {
        if (Face != null)
        {
            _app.Log.Warning("the app face is already registered; the second registration is ignored");
            return;
        }
        Face = face;
        face.Init(() => IsReady = true);
    }
}
