#!/usr/bin/env python3
"""An outside bot for Kerbside that plays through the lockstep interface only: it reads the documented trace on
the game's standard output, answers with input-script lines on its standard input, and takes the city from
--dump-map. Run it from the repository root (the game must be built: dotnet build -c Release).

    python3 tests/bots/kerbside_bot.py walk X Z     walk from a spawn point to the point X, Z
    python3 tests/bots/kerbside_bot.py touch        drive the own car with the on-screen pedals and steering
    python3 tests/bots/kerbside_bot.py police       police level 2: drive to the enemy, punch it, then shoot it down
"""
import json, math, os, subprocess, sys, tempfile

GAME = ["dotnet", "src/Kerbside/bin/Release/net10.0/Kerbside.dll"]
STEP = 0.25


def city():
    """The city as --dump-map writes it."""
    return json.loads(subprocess.run(GAME + ["--dump-map", "-"], capture_output=True, text=True, check=True).stdout)


def angle(a):
    """An angle in degrees folded into -180..180."""
    return (a + 540.0) % 360.0 - 180.0


def heading_to(x0, z0, x1, z1):
    """The heading in degrees from one point to another: 0 faces +z, 90 faces +x."""
    return math.degrees(math.atan2(x1 - x0, z1 - z0))


class Game:
    """The game in lockstep: each trace line at the time allowed is handed to think(), whose lines are sent."""

    def __init__(self, seconds, settings, *options):
        self.data = tempfile.mkdtemp(prefix="kerbside-bot-")
        with open(os.path.join(self.data, "settings.json"), "w") as f:
            json.dump(settings, f)
        self.process = subprocess.Popen(
            GAME + ["--headless", "--seconds", str(seconds), "--scene", "GamePlay", "--data-dir", self.data,
                    "--input-script", "-", "--trace", "-", "--trace-every", str(STEP), *options],
            stdin=subprocess.PIPE, stdout=subprocess.PIPE, text=True)
        self.until = STEP
        self.say("wait")

    def say(self, *events):
        for event in events:
            self.process.stdin.write(f"{self.until:.2f} {event}\n")
        self.process.stdin.flush()

    def run(self, think):
        """Calls think(state) on every step until it returns False; then the input ends and the game runs out."""
        for line in self.process.stdout:
            state = json.loads(line)
            if state["t"] + 1e-9 < self.until:
                continue
            if think(state) is False:
                break
            self.until += STEP
            self.say("wait")
        self.process.stdin.close()
        for _ in self.process.stdout:
            pass
        self.process.wait()


class Walker:
    """Walks through waypoints: forward and sideways relative to the view, as the on-foot controls read the axes.
    Something in the way (a lamp, a tree) stops a straight walk; a second at an angle takes it round."""

    def __init__(self, waypoints):
        self.waypoints = list(waypoints)
        self.last = None
        self.detour_until = 0.0

    def arrived(self, state, within=1.0):
        p = state["player"]
        x, z = self.waypoints[-1]
        return math.hypot(p["x"] - x, p["z"] - z) < within

    def step(self, state):
        p, t = state["player"], state["t"]
        x, z = self.waypoints[0]
        if len(self.waypoints) > 1 and math.hypot(p["x"] - x, p["z"] - z) < 1.0:
            self.waypoints.pop(0)
            x, z = self.waypoints[0]
        if self.last and t > 1 and t >= self.detour_until and math.hypot(p["x"] - self.last[0], p["z"] - self.last[1]) < 0.2:
            self.detour_until = t + 1.0
        self.last = (p["x"], p["z"])
        turn = 70.0 if t < self.detour_until else 0.0
        a = math.radians(heading_to(p["x"], p["z"], x, z) + turn - state["view"]["heading"])
        return [f"axis Vertical {math.cos(a):.3f}", f"axis Horizontal {math.sin(a):.3f}"]


STOP = ["axis Vertical 0", "axis Horizontal 0"]


def walk(x, z):
    """Walks from spawn point 0 to the point given, along the pavement first where the city's grid allows."""
    spawn = city()["spawns"][0]["player"]
    walker = Walker([(spawn["x"], z), (x, z)] if abs(spawn["x"] - x) > 1 else [(x, z)])
    game = Game(240, {"CutSceneDone": 1}, "--spawn", "0", "--seed", "2")

    def think(state):
        if walker.arrived(state):
            p = state["player"]
            print(f"t={state['t']:.2f} arrived at x={p['x']:.2f} z={p['z']:.2f} (asked {x}, {z})")
            game.say(*STOP)
            return False
        if int(state["t"] * 4) % 40 == 0:
            print(f"t={state['t']:.2f} player at x={state['player']['x']:.1f} z={state['player']['z']:.1f}")
        game.say(*walker.step(state))

    game.run(think)


def touch():
    """Gets into the own car by the on-screen GET IN button and drives it with the on-screen pedals and steering."""
    game = Game(60, {"CutSceneDone": 1, "ControlMode": 2}, "--spawn", "0", "--seed", "2", "--controls", "touch")
    phase = {"name": "get in"}

    def think(state):
        car = state["vehicle"]
        if car is None:
            if state["doorReach"] and phase["name"] == "get in":
                game.say("click GetInButton")
                phase["name"] = "getting in"
            return
        t = state["t"]
        if phase["name"] != "driving":
            phase["name"], phase["since"] = "driving", t
            game.say("hold Accelerate")
            print(f"t={t:.2f} seated in {car['name']}: holding Accelerate")
        since = t - phase["since"]
        if abs(since - 4.0) < 1e-6:
            game.say("hold SteerLeft")
            print(f"t={t:.2f} speed={car['speed']:.1f} yaw={car['yaw']:.1f}: holding SteerLeft")
        if abs(since - 5.0) < 1e-6:
            game.say("release SteerLeft", "release Accelerate", "hold Reverse")
            print(f"t={t:.2f} speed={car['speed']:.1f} yaw={car['yaw']:.1f}: released, braking with Reverse")
        if int(since * 4) % 4 == 0:
            print(f"t={t:.2f} speed={car['speed']:.1f} gear={car['gear']} yaw={car['yaw']:.1f}")
        if since >= 8.0:
            game.say("release Reverse")
            return False

    game.run(think)


def police():
    """Police level 2: walks to the police car, starts the level, drives along the route to the enemy, gets out,
    punches it, then takes the gun and shoots it until it is down."""
    m = city()
    spawn = m["spawns"][9]["player"]
    car = next(v for v in m["vehicles"] if v["name"] == "PoliceCar-1")
    walker = Walker([(car["door"]["x"], spawn["z"]), (car["door"]["x"], car["door"]["z"])])
    game = Game(600, {"CutSceneDone": 1, "PoliceLevel": 1}, "--spawn", "9", "--seed", "2")
    s = {"phase": "walk", "hits": 0, "shots": 0, "at": 0.0}

    def say(*events):
        game.say(*events)

    def report(state, what):
        police = state["police"]
        print(f"t={state['t']:.2f} {what}; enemies {police['enemies']}, killed {police['killEnemy']}/{police['totalEnemy']}")

    def face(state, x, z):
        """Turns the view toward a point: the look axis turns the view 3 degrees a frame per unit."""
        p = state["player"]
        error = angle(heading_to(p["x"], p["z"], x, z) - state["view"]["heading"])
        say(f"axis Mouse X {max(-1.0, min(1.0, error / 45.0)):.3f}")
        return abs(error)

    def think(state):
        phase, t, vehicle = s["phase"], state["t"], state["vehicle"]
        enemies = state["police"]["enemies"]
        if phase == "walk":
            if state["doorReach"] == "PoliceCar-1":
                say(*STOP, "down F")
                s["phase"] = "get in"
                print(f"t={t:.2f} at the door of PoliceCar-1: holding F")
            else:
                say(*walker.step(state))
        elif phase == "get in":
            if state["playerCarStatus"] != "Idle":
                say("up F")
            elif state["doorReach"] is None:
                say(*walker.step(state))  # slid past the door: back to it, F still held
            else:
                say(*STOP)
            if vehicle:
                say("axis Vertical none", "axis Horizontal none")
                s["phase"] = "offer"
                print(f"t={t:.2f} seated in {vehicle['name']}")
        elif phase == "offer":
            button = next((p for p in state["panels"] if p.endswith("StartMissionButton")), None)
            if button:
                say(f"click {button}")
                s["phase"] = "drive"
                print(f"t={t:.2f} pressed {button}")
        elif phase == "drive":
            points, p = state["route"]["points"], enemies[0] if enemies else None
            if p and math.hypot(vehicle["x"] - p["x"], vehicle["z"] - p["z"]) < 25:
                say("axis Vertical -1", "axis Horizontal 0")
                if vehicle["speed"] < 2:
                    say("axis Vertical 0", "down F")
                    s["phase"], s["at"] = "get out", t
                    report(state, "beside the enemy: stopping and holding F to get out")
                return
            if len(points) > 1:
                aim = points[min(3, len(points) - 1)]
                off = angle(heading_to(vehicle["x"], vehicle["z"], aim[0], aim[1]) - vehicle["yaw"])
                steer = max(-1.0, min(1.0, off / 30.0))
                # Stuck against the kerb or a car: back off with the wheel the other way, then try again.
                s["slow"] = s.get("slow", 0) + 1 if vehicle["speed"] < 1 else 0
                if s["slow"] > 8:
                    s["back_until"] = t + 1.5
                    s["slow"] = 0
                if t < s.get("back_until", 0):
                    say(f"axis Horizontal {-steer:.3f}", "axis Vertical -1")
                else:
                    say(f"axis Horizontal {steer:.3f}", f"axis Vertical {0.7 if vehicle['speed'] < 40 else 0.0}")
            if int(t * 4) % 40 == 0:
                print(f"t={t:.2f} driving {vehicle['name']} at {vehicle['speed']:.1f}, {state['route']['length']:.0f} m of route left")
        elif phase == "get out":
            if vehicle is None and state["playerCarStatus"] == "Idle":
                say("up F", "click PunchButton")
                s["phase"] = "punch"
                report(state, "on foot: fists up")
        elif phase in ("punch", "shoot"):
            if not enemies or enemies[0]["health"] <= 0:
                say("up MOUSE_LEFT", *STOP, "axis Mouse X 0")
                report(state, f"the enemy is down after {s['hits']} punches and {s['shots']} shots")
                s["phase"] = "done"
                return
            e, p = enemies[0], state["player"]
            distance = math.hypot(e["x"] - p["x"], e["z"] - p["z"])
            error = face(state, e["x"], e["z"])
            if phase == "punch" and e["health"] <= 50:
                say("up MOUSE_LEFT", "click WeaponButton")
                s["phase"] = "shoot"
                report(state, "half down: taking the gun")
                return
            reach = 1.2 if phase == "punch" else 8.0
            if distance > reach:
                a = math.radians(heading_to(p["x"], p["z"], e["x"], e["z"]) - state["view"]["heading"])
                say(f"axis Vertical {math.cos(a):.3f}", f"axis Horizontal {math.sin(a):.3f}", "up MOUSE_LEFT")
                return
            if phase == "shoot" and distance < 4.0:
                say("axis Vertical -1", "axis Horizontal 0", "up MOUSE_LEFT")  # too close to aim: step back
                return
            say(*STOP)
            if error < 20:
                # A press each step: a punch or a shot.
                if int(t * 4) % 2 == 0:
                    say("down MOUSE_LEFT")
                    s["hits" if phase == "punch" else "shots"] += 1
                else:
                    say("up MOUSE_LEFT")
            if int(t * 4) % 8 == 0:
                report(state, f"{phase}ing at {distance:.1f} m, player health {p.get('health')}")
        elif phase == "done":
            if state["police"]["killEnemy"] >= 1:
                report(state, "level won")
                return False

    game.run(think)


if __name__ == "__main__":
    command = sys.argv[1] if len(sys.argv) > 1 else ""
    if command == "walk":
        walk(float(sys.argv[2]), float(sys.argv[3]))
    elif command == "touch":
        touch()
    elif command == "police":
        police()
    else:
        print(__doc__)
