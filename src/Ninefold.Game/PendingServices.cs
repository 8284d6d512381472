// Stand-ins for the services branch until it is merged; removed at the merge.
using System.Collections;
using Ninefold.Host;

namespace Ninefold.Data
{
    /// <summary>
    /// Holds the chosen tier, level and language in fields, while the completed counts go straight
    /// to the preferences and so outlast the object.
    /// </summary>
    public class GameState : Component
    {
        /// <summary>
        /// Thread-static, so each thread that reads share gets an instance of its own.
        /// </summary>
        [ThreadStatic] private static GameState? _share;
        public int _language;
        public int StarterLastLevel = 160;
        public int NormalLastLevel = 10000;
        public int MasterLastLevel = 4000;
        public int difficultType;
        public int currentLevel;
        public bool isResume;

        public static GameState share
        {
            get
            {
                // The kept instance serves only while its object is alive and belongs to the
                // current runtime; otherwise a new one is built and the language is read again
                // from the preferences.
                if (_share is not null && !_share.gameObject.isDestroyed && _share.runtime == Runtime.Current) return _share;
                var go = new GameObject("GameState");
                Runtime.Current.DontDestroyOnLoad(go);
                _share = go.AddComponent<GameState>();
                // GameInitialized is read before it is set below, so a first run takes language 0
                // (English) whatever GameLanguage holds; a stored number outside 0 to 2 also
                // becomes 0.
                var n = _share.Prefs.GetInt("GameInitialized") != 0 ? _share.Prefs.GetInt("GameLanguage") : 0;
                if (n is < 0 or > 2) n = 0;
                _share._language = n;
                _share.runtime.Localization.SetLanguage(n switch { 1 => "Chinese-T", 2 => "Chinese-S", _ => "English" });
                _share.Prefs.SetInt("GameInitialized", 1);
                // Reading the property is enough to create the device manager, which sets the
                // frame rate.
                _ = Ninefold.Device.DeviceCallManager.share;
                return _share;
            }
        }

        public int language => _language;
        /// <summary>
        /// Takes effect at once and is saved at once; the number-to-name table must match the one
        /// in share, or the next start shows another language.
        /// </summary>
        public void SaveGameLanguage(int number)
        {
            runtime.Localization.SetLanguage(number switch { 1 => "Chinese-T", 2 => "Chinese-S", _ => "English" });
            _language = number;
            Prefs.SetInt("GameLanguage", number);
            Prefs.Save();
        }
        public int StarterCompletedCount { get => Prefs.GetInt("StarterCompleted"); set { Prefs.SetInt("StarterCompleted", value); Prefs.Save(); } }
        public int NormalCompletedCount { get => Prefs.GetInt("NormalCompleted"); set { Prefs.SetInt("NormalCompleted", value); Prefs.Save(); } }
        public int MasterCompletedCount { get => Prefs.GetInt("MasterCompleted"); set { Prefs.SetInt("MasterCompleted", value); Prefs.Save(); } }
        /// <summary>
        /// True is stored as 101, so a plain 1 reads as false; the key's spelling is part of the
        /// saved data.
        /// </summary>
        public bool isNotCompleted { get => Prefs.GetInt("isNotCompletd") == 101; set { Prefs.SetInt("isNotCompletd", value ? 101 : 0); Prefs.Save(); } }
        /// <summary>
        /// Type 0 and any unlisted number fall to Starter.
        /// </summary>
        public string difficultFilename => difficultType switch { 1 => "Normal", 2 => "Master", _ => "Starter" };
    }

    public class LevelState
    {
        public int[] state = null!;
        /// <summary>
        /// Gives null when the file does not exist, so callers must handle a tier with no saved
        /// state.
        /// </summary>
        public static LevelState? Load(string filename)
        {
            var path = FileManager.DocumentPath(filename);
            return FileManager.isFileExit(path) ? FileManager.Load<LevelState>(path, false) : null;
        }
        public static void Save(LevelState l, string filename) => FileManager.Save(l, FileManager.DocumentPath(filename), false);
        /// <summary>
        /// Only the value 1 counts as completed: states 1, 0, 2, 1 give 2.
        /// </summary>
        public int completedCount() => state.Count(v => v == 1);
        public int TotalCount => state.Length;
    }
}

namespace Ninefold.Menus
{
    public class MenuEffect : Component
    {
        public void PopUp()
        {
            gameObject.SetActive(true);
            StartCoroutine(PopUpLoop());
        }

        /// <summary>
        /// Returns at once; the panel shrinks over the following frames and only then does the next
        /// one appear. With null it just closes.
        /// </summary>
        public void SwithMenu(MenuEffect? next) => StartCoroutine(GoDownLoop(next));

        private IEnumerator PopUpLoop()
        {
            gameObject.localScale = 0;
            for (var i = 0f; i <= 1; i += 0.2f)
            {
                gameObject.localScale = i;
                yield return WaitForEndOfFrame.Instance;
            }
            // The steps are a running float sum, so the full size is set outright.
            gameObject.localScale = 1;
        }

        private IEnumerator GoDownLoop(MenuEffect? next)
        {
            // Steps run 1, 0.85, 0.7 and so on to about 0.1; the next would be negative, so zero
            // is set after the loop.
            for (var i = 1f; i >= 0; i -= 0.15f)
            {
                gameObject.localScale = i;
                yield return WaitForEndOfFrame.Instance;
            }
            gameObject.localScale = 0;
            next?.PopUp();
            gameObject.SetActive(false);
        }
    }
}

namespace Ninefold.Device
{
    public class DeviceCallManager : Component
    {
        [ThreadStatic] private static DeviceCallManager? _share;
        public static DeviceCallManager share
        {
            get
            {
                // The same test as in GameState: a destroyed object or another runtime means a new
                // manager.
                if (_share is not null && !_share.gameObject.isDestroyed && _share.runtime == Runtime.Current) return _share;
                var go = new GameObject("DeviceCall Manager");
                Runtime.Current.DontDestroyOnLoad(go);
                _share = go.AddComponent<DeviceCallManager>();
                _share.runtime.Display.targetFrameRate = 30;
                return _share;
            }
        }
        public void PrintLog(string data) => Log.Write(data);
        public void ChangeScene(string name) => runtime.LoadScene(name);
        public void ApplicationExit() => runtime.Quit();
        public void OpenStoreReview() => Log.Write("OpenStoreReview");
        public void OpenOtherGameLink(string linkAddress) => Log.Write("OpenOtherGameLink " + linkAddress);
        public void OpenAllOtherGameLinks() => Log.Write("OpenAllOtherGameLinks");
    }
}
