-- Motion on the launch screen, through the tween facade: the logo breathes while the launch runs.
-- The launch screen belongs to the shell; the scripts only animate what they find of it.
local LaunchMotion = {}

function LaunchMotion.start()
  local logo = SceneObject.Find("Launch/Logo/Logo_pre/Logo_1")
  if logo == nil then return end
  GameTween.DOScale(logo.Transform, 1.04, 1.2):SetEase(XEase.InOutSine):SetLoops(-1, XLoopType.Yoyo)
end

return LaunchMotion
