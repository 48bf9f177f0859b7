-- The SDK's traffic of one short play, over and over, one new installation after another:
-- initialize with a new device id, three session-data posts with fresh keys, the
-- acknowledgement of those keys and two keyed progress uploads. One connection per thread keeps each
-- thread's requests in order, so a step can use what the one before it answered.
--   wrk -t64 -c64 -d15s --latency -s bench/wrk/sdk-mix.lua http://127.0.0.1:5080
-- At the end it prints what was answered with success per endpoint, to compare with the database.

local threads = {}
local counter = 0

function setup(thread)
  counter = counter + 1
  thread:set("index", counter)
  table.insert(threads, thread)
end

local common = "clientApiVersion=1.2&secretKey=" .. (os.getenv("GM_SECRET") or "bounceline-development-secret")
  .. "&gameId=" .. (os.getenv("GM_GAME") or "1")
local headers = { ["Content-Type"] = "application/x-www-form-urlencoded" }
local endpoints = { "initialize", "updateSessionData", "updateSessionData", "updateSessionData",
  "updateSessionDataSuccess", "updatePlayerProgress", "updatePlayerProgress" }
local names = { "initialize", "updateSessionData", "updateSessionDataSuccess", "updatePlayerProgress" }

local run, step, play, player, keys
ok = {}
failed = {}
steps = 0
seconds = 0

function init(args)
  -- the run's own prefix keeps device ids and keys fresh across runs on the same database
  run = (os.getenv("GM_RUN") or tostring(os.time())) .. "-" .. index
  step, play, keys = 0, 0, {}
  for _, e in ipairs(names) do ok[e] = 0; failed[e] = 0 end
end

local function post(endpoint, body)
  return wrk.format("POST", "/tracker/" .. endpoint, headers, common .. "&" .. body)
end

function request()
  local e = endpoints[step + 1]
  if step == 0 then
    play = play + 1
    keys = {}
    return post(e, "platform=2&environment=1&deviceId=wrk-" .. run .. "-" .. play
      .. "&userAge=0&lang=English&deviceModel=Bench%20Phone&deviceOs=Android%2014&clientVersion=1.2"
      .. "&refSource=NotIntegrated&adjustId=NotIntegrated")
  elseif step <= 3 then
    local key = player .. "_" .. run .. "_" .. play .. "_" .. step
    keys[step] = key
    return post(e, "playerId=" .. player .. "&sessionData=%7B%22impressionDataList%22%3A%5B%7B%22k%22%3A%22" .. key
      .. "%22%2C%22d%22%3A30%2C%22i%22%3A%22%7B%7D%22%7D%5D%7D")
  elseif step == 4 then
    return post(e, "keys=" .. table.concat(keys, "%2C"))
  else
    local level = step - 4
    -- the SDK keys every progress upload, a new key per upload, so that a repeat adds nothing
    return post(e, "playerId=" .. player .. "&uploadKey=" .. run .. "-" .. play .. "-" .. level
      .. "&progress=%5B%7B%22stepName%22%3A%22L00" .. level
      .. "%22%2C%22stepCount%22%3A1%2C%22stepDuration%22%3A" .. (30 + level) .. "%2C%22status%22%3A1%7D%5D")
  end
end

function response(status, headers, body)
  local e = endpoints[step + 1]
  local success = status == 200 and body:find('"ServerReturnCode":0', 1, true) ~= nil
  if success then
    ok[e] = ok[e] + 1
    if step == 0 then
      player = body:match('"playerId":(%d+)')
    elseif step >= 5 then
      steps = steps + 1
      seconds = seconds + 30 + (step - 4)
    end
    step = (step + 1) % #endpoints
  else
    failed[e] = failed[e] + 1
    -- a failed initialize is tried again; after any other failure the play starts over
    step = 0
  end
end

function done(summary, latency, requests)
  local totals, failures = {}, {}
  local allSteps, allSeconds = 0, 0
  for _, thread in ipairs(threads) do
    local o, f = thread:get("ok"), thread:get("failed")
    for _, e in ipairs(names) do
      totals[e] = (totals[e] or 0) + o[e]
      failures[e] = (failures[e] or 0) + f[e]
    end
    allSteps = allSteps + thread:get("steps")
    allSeconds = allSeconds + thread:get("seconds")
  end
  io.write("answered with success:\n")
  for _, e in ipairs(names) do
    io.write(string.format("  %-26s %9d   failed %d\n", e, totals[e], failures[e]))
  end
  io.write(string.format("  progress steps %d, their seconds %d\n", allSteps, allSeconds))
  for _, p in ipairs({ 50, 90, 99, 99.9 }) do
    io.write(string.format("latency p%-5s %8.2f ms\n", p, latency:percentile(p) / 1000))
  end
end
