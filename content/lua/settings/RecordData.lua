-- The records the settings screen lists, worked out from their 1-based number so that 10,000 of them
-- cost nothing to keep: the story log (who spoke, how many lines), the CG gallery and the chapters.
-- The window test works the same formulas out to check what the screen shows.
local E = QuarlEngine
local RecordData = {}

RecordData.LogCount = 10000
RecordData.GalleryCount = 600
RecordData.ChapterCount = 500

RecordData.Speakers = { "Mira", "Tobi", "Heron" }
RecordData.SpeakerColors = {
  E.Color.New(0.16, 0.52, 0.52, 1),   -- Mira: teal coat
  E.Color.New(0.78, 0.55, 0.16, 1),   -- Tobi: ochre shirt
  E.Color.New(0.62, 0.66, 0.70, 1),   -- Heron: grey-white
}

local fragments = {
  "The ferry rocks in the reeds.", "Dawn paints the river orange.", "Hold the rope, it slips.",
  "Tobi's boat has a new sail.", "The heron counts the ripples.", "Mind the stones by the bank.",
  "Do you hear the rain coming?", "The boathouse smells of tar.", "Paths in the maze keep moving.",
  "The night river keeps secrets.", "A ferry token, still warm.", "We cross when the mist lifts.",
}

function RecordData.Speaker(n) return (n - 1) % 3 + 1 end
function RecordData.Lines(n) return 1 + ((n * 37) % 11) % 3 end
function RecordData.LogHeight(n) return 32 + 28 * RecordData.Lines(n) end

function RecordData.LogEntry(n)
  local lines = {}
  for k = 1, RecordData.Lines(n) do lines[k] = fragments[(n * 5 + k * 7) % #fragments + 1] end
  local who = RecordData.Speaker(n)
  return { n = n, speaker = RecordData.Speakers[who], color = RecordData.SpeakerColors[who], text = table.concat(lines, "\n") }
end

local places = {
  { name = "Riverbank at dawn", sky = E.Color.New(0.96, 0.72, 0.45, 1), land = E.Color.New(0.36, 0.55, 0.30, 1), sun = E.Color.New(1.00, 0.90, 0.60, 1) },
  { name = "The reed maze", sky = E.Color.New(0.62, 0.78, 0.62, 1), land = E.Color.New(0.27, 0.45, 0.24, 1), sun = E.Color.New(0.92, 0.95, 0.75, 1) },
  { name = "The old boathouse", sky = E.Color.New(0.55, 0.40, 0.30, 1), land = E.Color.New(0.34, 0.24, 0.18, 1), sun = E.Color.New(0.95, 0.78, 0.45, 1) },
  { name = "The river at night", sky = E.Color.New(0.14, 0.20, 0.38, 1), land = E.Color.New(0.10, 0.28, 0.36, 1), sun = E.Color.New(0.85, 0.88, 0.95, 1) },
}

function RecordData.Locked(n) return n % 7 == 0 end

function RecordData.GalleryEntry(n)
  local place = places[(n - 1) % #places + 1]
  return { n = n, place = place, locked = RecordData.Locked(n), caption = string.format("CG %03d", n) }
end

local chapters = { "The Ferry", "Tobi's Boat", "Boathouse Rain", "Into the Maze", "The Heron Speaks", "Night River" }

function RecordData.ChapterHeight(n) return (n % 4 == 0) and 72 or 48 end

function RecordData.ChapterEntry(n)
  local title = string.format("Chapter %d  ·  %s", n, chapters[(n - 1) % #chapters + 1])
  local note = (n % 4 == 0) and "A side story opens here" or nil
  return { n = n, title = title, note = note }
end

return RecordData
