-- The sample scenes of the sample menu, in menu order. One entry per scene:
--   name   the scene's name: the menu button's key and what "run.sh --scene NAME" (the preference
--          "SampleScene") opens directly
--   title  the button's text
--   script the require name of the scene's script, which answers a table with
--            open()        builds the scene (the menu is hidden meanwhile)
--            close()       takes all of it down again (back to the menu)
--            update(dt)    optional, every frame while open
-- Add a scene by adding its line here and its script beside this file.
return {
  { name = "battle", title = "Battle: troops, heroes, towers, walls", script = "sample.battle" },
  { name = "innercity", title = "Inner city: workers on the A* grid", script = "sample.innercity" },
  { name = "capture", title = "Capture: wandering monsters, thrown ball", script = "sample.capture" },
  { name = "scene3d", title = "3D scene: pooled models, portraits", script = "sample.scene3d" },
  { name = "effects", title = "Effects: particles, trails, tweens", script = "sample.effects" },
  { name = "gallery", title = "Widget gallery: masks, mirrors, fades", script = "sample.gallery" },
  { name = "platform", title = "Platform: shop and services", script = "sample.platform" },
  { name = "worldhud", title = "World HUD: atlas sprites, glyphs, gifs, ground tiles", script = "sample.worldhud" },
  { name = "console", title = "Debug console (debug builds)", script = "sample.console" },
  { name = "touch", title = "Touch: picks, drags, pinches, listeners, hole", script = "sample.touch" },
  { name = "uifx", title = "UI effects: sparkles clipped by scroll views, fading with their panel", script = "sample.uifx" },
  { name = "blur", title = "Blur: a settings panel over a blurred snapshot", script = "sample.blur" },
  { name = "helper", title = "Script helper: every group, results logged", script = "sample.helper" },
}
