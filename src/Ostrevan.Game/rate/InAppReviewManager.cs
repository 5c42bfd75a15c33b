using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Sdk;
using Ostrevan.Engine.Time;

namespace Ostrevan.Rate
{
    /// <summary>A platform's review flow, driven by the hub's two events.</summary>
    public interface IInAppReview
    {
        void Initialize();
        void Show();
    }

    /// <summary>The hub: it owns no platform code and only passes the two requests on.</summary>
    public class InAppReviewManager : Component, IInAppReviewManager
    {
        public event Action OnShowEvent;
        public event Action OnInitialize;

        public void Initialize() => OnInitialize?.Invoke();

        public void Show() => OnShowEvent?.Invoke();
    }

    /// <summary>
    /// The store's review flow: <see cref="Initialize"/> asks for review details, <see cref="Show"/> launches
    /// the flow with them. One request serves one launch.
    /// </summary>
    public class GPInAppReview : Component, IInAppReview
    {
        /// <summary>The local dialog that stands in for the store's.</summary>
        public StoreReviewSettings reviewDialog = new();
        [Inject(Optional = true)] protected IInAppReviewManager inAppReviewManager;
        ReviewManager reviewManager;
        ReviewInfo reviewInfo;
        bool subscribed;

        /// <summary>Whether review details are held for the next launch.</summary>
        public bool HasReviewInfo => reviewInfo != null;

        protected override void Awake()
        {
            if (Engine != null) StoreReviewSdk.Install(Engine, reviewDialog);
        }

        protected override void OnEnable()
        {
            if (subscribed || inAppReviewManager == null) return;
            subscribed = true;
            inAppReviewManager.OnInitialize += Initialize;
            inAppReviewManager.OnShowEvent += Show;
        }

        public void Initialize()
        {
            var sdk = StoreReviewSdk.Of(Engine);
            if (sdk == null) { Engine?.Log.Warning("GPInAppReview: no store review flow"); return; }
            var manager = sdk.CreateManager();
            reviewManager = manager;
            GetReviewInfo(manager).Forget("Asking the store for review details");
        }

        async Task GetReviewInfo(ReviewManager manager)
        {
            await new NextFrame();
            var request = manager.RequestReviewFlow();
            while (!request.IsDone) await new NextFrame();
            if (request.Error != ReviewErrorCode.NoError)
            {
                Engine?.Log.Warning("errror de request " + request.Error);
                return;
            }
            reviewInfo = request.Result;
        }

        public void Show() => ShowRate().Forget("The store review");

        async Task ShowRate()
        {
            if (reviewManager == null || reviewInfo == null)
            {
                // Nothing to launch with: skip this one and ask again, so the next request can show.
                Engine?.Log.Info("GPInAppReview: no review details yet; asking the store again");
                Initialize();
                return;
            }
            var launch = reviewManager.LaunchReviewFlow(reviewInfo);
            while (!launch.IsDone) await new NextFrame();
            reviewInfo = null;
            if (launch.Error != ReviewErrorCode.NoError)
            {
                Engine?.Log.Warning("errror de Show " + launch.Error);
                return;
            }
            await new NextFrame();
        }
    }

    /// <summary>The other store's stand-by: nothing is wired to it.</summary>
    public class ItunesInAppReview : Component, IInAppReview
    {
        public void Initialize() => throw new NotImplementedException("The other store's review flow is not built.");

        public void Show() { }
    }
}
