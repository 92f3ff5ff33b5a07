using System.Collections;
using System.Globalization;
using Varnel;

namespace Frostbeam.Game.Compliance;

/// <summary>
/// The compliance flow of the loading scene: consent to the privacy terms once, real-name verification where it
/// applies (everywhere when forced, else in the configured cities found from the device's IP address), minors
/// kept out except in the allowed play window, and the age-rating badge with its explanation window. When every
/// condition holds, and the explanation window is closed, it calls the completion it was given, once.
/// </summary>
public partial class CNAuthManager : Behaviour
{
    public const string KEY_PRIVACE_SHOWED = "privaceShowed";
    public const string KEY_CNAUTH = "cnauth";
    public const string KEY_CNAUTH_BIRTH = "cnauth_birth";
    public const string TRIGGER_SHOW = "show";
    public const string BIRTH_FORMAT = "yyyyMMdd";
    public const float AGREE_DELAY = 0.3f;
    /// <summary>Eighteen years of 365 days: the minor rule counts no leap days.</summary>
    public const double ADULT_DAYS = 18 * 365;
    public const int PLAY_HOUR = 20;

    public const string MSG_NAME_EMPTY = "姓名不能为空";
    public const string MSG_PCODE_EMPTY = "身份证号码不能为空";
    public const string MSG_NO_NETWORK = "当前网络不可用,请稍后重试";
    public const string MSG_PCODE_INVALID = "请输入正确的身份证号码";
    public const string MSG_IDENTITY_WRONG = "请输入正确的身份证信息";
    public const string MSG_NETWORK_ERROR = "网络错误，请稍后重试";

    public GameObject? authObj;
    public GameObject? closeObj;
    public GameObject? progressObj;
    public InputField? pcodeInputField;
    public InputField? pnameInputField;
    public Button? authBtn;
    public Button? closeBtn;
    public Animator? toastAnim;
    public Text? toastMsg;
    public Image? cadpaImg;
    public Sprite? img8;
    public Sprite? img12;
    public Sprite? img16;
    public GameObject? privaceWindow;
    public GameObject? cadpaWindow;
    private Action? _onAuthFinish;
    public List<string> fangjia = new();
    public bool forceShiming;
    public string currentCity = "";
    private string[]? _shimingCity;
    public readonly int[] pcodeFactor = { 7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2 };
    public readonly int[] jungleFactor = { 1, 0, 10, 9, 8, 7, 6, 5, 4, 3, 2 };

    /// <summary>An identity check is in flight: a second submit would verify twice.</summary>
    private bool _checking;
    /// <summary>The flow has let the player through; later evaluations never finish it again.</summary>
    private bool _finished;
    private Timer _agreeTimer;
    /// <summary>Birth date of the last number that passed the local check, kept until the server verifies it.</summary>
    private string? _pendingBirth;
    /// <summary>This run's verified birth date, for when the cache could not be written.</summary>
    private string? _verifiedBirth;

    protected override void Start()
    {
        authBtn?.onClick.AddListener(auth);
        closeBtn?.onClick.AddListener(quitGame);
    }

    /// <summary>Enter was pressed on the form; it submits next frame, once the frame's typing is in the fields.</summary>
    private bool _submitOnEnter;

    protected override void Update()
    {
        // The real-name form by keyboard: Tab goes to the other field, Enter submits.
        if (authObj is null || !authObj.activeInHierarchy)
        {
            _submitOnEnter = false;
            return;
        }
        if (_submitOnEnter)
        {
            _submitOnEnter = false;
            auth();
        }
        if (Input.GetKeyDown(KeyCode.Tab)) nextField();
        if (Input.GetKeyDown(KeyCode.Return)) _submitOnEnter = true;
    }

    private void nextField()
    {
        var next = pnameInputField is not null && pnameInputField && pnameInputField.isFocused ? pcodeInputField : pnameInputField;
        if (next is not null && next) next.ActivateInputField();
    }

    // ------------------------------------------------------------------ entry and evaluation

    public virtual void DoProgress2(bool isForceShiming, string[]? fangjia, string[]? shimingCity, Action onFinsh)
    {
        if (fangjia is { Length: > 0 }) setFangjia(fangjia);
        void continuation()
        {
            // The continuation may be reached by more than one evaluation (agreeing, then verifying):
            // the level must load once.
            if (_finished) return;
            _finished = true;
            StartCoroutine(onMainFinsh(onFinsh));
        }
        if (isForceShiming)
        {
            setForceShiming(true);
            DoProgress(continuation);
            return;
        }
        loadIpData(() =>
        {
            if (shimingCity is not null) setShimingCity(shimingCity);
            DoProgress(continuation);
        });
    }

    public void DoProgress(Action? onAuthFinish = null)
    {
        if (onAuthFinish is not null) _onAuthFinish = onAuthFinish;
        if (!isPrivaceShowed())
        {
            privaceWindow?.SetActive(true);
            return;
        }
        if (forceShiming || isNeedShiming())
        {
            if (!hasAuthed() || !hasReadableBirth())
            {
                authObj?.SetActive(true);
                return;
            }
            if (isChild() && !isChildValidTime())
            {
                closeObj?.SetActive(true);
                return;
            }
        }
        _onAuthFinish?.Invoke();
    }

    /// <summary>Waits while the age-rating window is open, then runs <paramref name="onFinish"/>.</summary>
    public IEnumerator onMainFinsh(Action onFinish)
    {
        while (isCadapWindowOpen()) yield return null;
        onFinish();
    }

    // ------------------------------------------------------------------ location

    public void loadIpData(Action onComplete)
    {
        WebRequestUtil.PostIP(WebRequestUtil.endpoint(WebRequestUtil.IP_CHECK_PATH), (completed, text) =>
        {
            if (completed && checkResult1.parse(text) is { code: checkResult.CODE_OK } result && result.data is { } info)
            {
                Debug.LogError("zrv: ip request=>" + LogText.Escape(info.city) + " id:" + LogText.Escape(info.city_id));
                currentCity = info.city_id ?? "";
            }
            // The scene may have gone while the request was out.
            if (this) onComplete();
        });
    }

    public bool isNeedShiming()
    {
        if (_shimingCity is null) return true;
        foreach (var city in _shimingCity)
            if (string.Equals(city, currentCity, StringComparison.Ordinal)) return true;
        return false;
    }

    public void setFangjia(List<string> list) => fangjia = new List<string>(list);

    public void setFangjia(string[] list) => fangjia.AddRange(list);

    public void setShimingCity(string[]? cities) => _shimingCity = cities;

    public void setForceShiming(bool force) => forceShiming = force;

    // ------------------------------------------------------------------ stored state

    public bool isPrivaceShowed() => Prefs.GetInt(KEY_PRIVACE_SHOWED, 0) == 1;

    public void setPrivaceShowed() => Prefs.SetInt(KEY_PRIVACE_SHOWED, 1);

    public bool hasAuthed() => Prefs.GetInt(KEY_CNAUTH, 0) == 1;

    public void setAuthed() => Prefs.SetInt(KEY_CNAUTH, 1);

    /// <summary>The cached birth date "yyyyMMdd", or empty when none is stored or it cannot be read.</summary>
    public string getCacheBirth() => BirthCache.unprotect(Prefs.GetString(KEY_CNAUTH_BIRTH, "")) ?? _verifiedBirth ?? "";

    /// <summary>Caches a birth date; it is kept in the preferences only in protected form.</summary>
    public void setCacheBirth(string birth)
    {
        string? stored = BirthCache.protect(birth);
        if (stored is null) return; // logged; the player verifies again on the next start
        Prefs.SetString(KEY_CNAUTH_BIRTH, stored);
    }

    private bool hasReadableBirth() => TryBirth(getCacheBirth(), out _);

    // ------------------------------------------------------------------ identity

    public bool isValidPcode(string? pcode)
    {
        if (pcode is null || pcode.Length != 18) return false;
        Span<int> values = stackalloc int[18];
        for (int i = 0; i < 18; i++)
        {
            char c = pcode[i];
            if (c is >= '0' and <= '9') values[i] = c - '0';
            else if (c is 'x' or 'X') values[i] = 10;
            else return false;
        }
        int sum = 0;
        for (int i = 0; i < 17; i++) sum += values[i] * pcodeFactor[i];
        if (values[17] != jungleFactor[sum % 11]) return false;
        _pendingBirth = pcode.Substring(6, 8);
        return true;
    }

    /// <summary>Fewer than 18 × 365 days since midnight of the cached birth date.</summary>
    public bool isChild()
    {
        // An unreadable date only comes from damaged data; such a player verifies again before playing.
        if (!TryBirth(getCacheBirth(), out var birth)) return true;
        return (Util.LocalNow() - birth).TotalDays < ADULT_DAYS;
    }

    /// <summary>Friday, Saturday, Sunday or a configured holiday, between 20:00 and 20:59:59.</summary>
    public bool isChildValidTime()
    {
        var t = Util.LocalNow();
        bool playDay = t.DayOfWeek is DayOfWeek.Sunday or DayOfWeek.Friday or DayOfWeek.Saturday
            || fangjia.Contains(t.ToString(BIRTH_FORMAT, CultureInfo.InvariantCulture));
        return playDay && t.Hour == PLAY_HOUR;
    }

    private static bool TryBirth(string text, out DateTime birth) =>
        DateTime.TryParseExact(text, BIRTH_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out birth);

    public void auth()
    {
        if (_checking) return;
        string? name = pnameInputField?.text;
        string? pcode = pcodeInputField?.text;
        if (string.IsNullOrWhiteSpace(name))
        {
            showToast(MSG_NAME_EMPTY);
            return;
        }
        if (string.IsNullOrWhiteSpace(pcode))
        {
            showToast(MSG_PCODE_EMPTY);
            return;
        }
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            showToast(MSG_NO_NETWORK);
            return;
        }
        if (!isValidPcode(pcode))
        {
            showToast(MSG_PCODE_INVALID);
            return;
        }
        check1();
    }

    public void check1()
    {
        string name = (pnameInputField?.text ?? "").Trim();
        string pcode = (pcodeInputField?.text ?? "").Trim();
        _checking = true;
        progressObj?.SetActive(true);
        WebRequestUtil.PostShiming(WebRequestUtil.endpoint(WebRequestUtil.ID_CHECK_PATH), pcode, name, (completed, text) =>
        {
            if (!this) return;
            _checking = false;
            progressObj?.SetActive(false);
            var result = completed ? checkResult.parse(text) : null;
            switch (result?.code)
            {
                case checkResult.CODE_WRONG_IDENTITY:
                    showToast(MSG_IDENTITY_WRONG);
                    break;
                case checkResult.CODE_OK:
                    onCheckSuccess();
                    break;
                default:
                    showToast(MSG_NETWORK_ERROR);
                    break;
            }
        });
    }

    public void onCheckSuccess()
    {
        authObj?.SetActive(false);
        if (_pendingBirth is not null)
        {
            _verifiedBirth = _pendingBirth;
            setCacheBirth(_pendingBirth);
            _pendingBirth = null;
        }
        setAuthed();
        if (isChild() && !isChildValidTime())
        {
            closeObj?.SetActive(true);
            return;
        }
        _onAuthFinish?.Invoke();
    }

    // ------------------------------------------------------------------ buttons

    public void quitGame() => Application.Quit();

    public void tongyi()
    {
        // A second press before the window closes must not evaluate twice.
        if (_agreeTimer is { isDone: false }) return;
        setPrivaceShowed();
        privaceWindow?.SetActive(false);
        _agreeTimer = Timer.Register(AGREE_DELAY, () => DoProgress(), useRealTime: true, autoDestroyOwner: this);
    }

    public void jujue() => Application.Quit();

    public void openXieyi() => openPage(GameSettings.Current.TermsUrl, "用户协议");

    public void openYinsi() => openPage(GameSettings.Current.PrivacyUrl, "隐私政策");

    private static void openPage(string url, string what)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Debug.LogError($"zrv {what}地址未设置");
            return;
        }
        Application.OpenURL(url);
    }

    public void openCadpaWindow() => cadpaWindow?.SetActive(true);

    public void closeCadpaWindow() => cadpaWindow?.SetActive(false);

    public bool isCadapWindowOpen() => cadpaWindow is not null && cadpaWindow && cadpaWindow.activeInHierarchy;

    public void setCADPA(CADPA cadpa)
    {
        if (cadpaImg is null || !cadpaImg) return;
        cadpaImg.sprite = cadpa switch
        {
            CADPA.eight => img8,
            CADPA.twelve => img12,
            CADPA.sixteen => img16,
            _ => cadpaImg.sprite,
        };
    }

    public void showToast(string msg)
    {
        if (toastMsg is not null && toastMsg) toastMsg.text = msg;
        if (toastAnim is not null && toastAnim) toastAnim.SetTrigger(TRIGGER_SHOW);
    }
}
